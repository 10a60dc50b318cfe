namespace BeadBench.Platform.Device;

/// <summary>
/// The ISO 3166-1 country codes, two letters and three letters. The native utility class answers
/// a country in three letters; the SDK works in two.
/// </summary>
public static class IsoCountries
{
    // Five letters per country: the two-letter code followed by the three-letter one.
    private const string Table =
        "ADAND AEARE AFAFG AGATG AIAIA ALALB AMARM AOAGO AQATA ARARG ASASM ATAUT AUAUS AWABW AXALA " +
        "AZAZE BABIH BBBRB BDBGD BEBEL BFBFA BGBGR BHBHR BIBDI BJBEN BLBLM BMBMU BNBRN BOBOL BQBES " +
        "BRBRA BSBHS BTBTN BVBVT BWBWA BYBLR BZBLZ CACAN CCCCK CDCOD CFCAF CGCOG CHCHE CICIV CKCOK " +
        "CLCHL CMCMR CNCHN COCOL CRCRI CUCUB CVCPV CWCUW CXCXR CYCYP CZCZE DEDEU DJDJI DKDNK DMDMA " +
        "DODOM DZDZA ECECU EEEST EGEGY EHESH ERERI ESESP ETETH FIFIN FJFJI FKFLK FMFSM FOFRO FRFRA " +
        "GAGAB GBGBR GDGRD GEGEO GFGUF GGGGY GHGHA GIGIB GLGRL GMGMB GNGIN GPGLP GQGNQ GRGRC GSSGS " +
        "GTGTM GUGUM GWGNB GYGUY HKHKG HMHMD HNHND HRHRV HTHTI HUHUN IDIDN IEIRL ILISR IMIMN ININD " +
        "IOIOT IQIRQ IRIRN ISISL ITITA JEJEY JMJAM JOJOR JPJPN KEKEN KGKGZ KHKHM KIKIR KMCOM KNKNA " +
        "KPPRK KRKOR KWKWT KYCYM KZKAZ LALAO LBLBN LCLCA LILIE LKLKA LRLBR LSLSO LTLTU LULUX LVLVA " +
        "LYLBY MAMAR MCMCO MDMDA MEMNE MFMAF MGMDG MHMHL MKMKD MLMLI MMMMR MNMNG MOMAC MPMNP MQMTQ " +
        "MRMRT MSMSR MTMLT MUMUS MVMDV MWMWI MXMEX MYMYS MZMOZ NANAM NCNCL NENER NFNFK NGNGA NINIC " +
        "NLNLD NONOR NPNPL NRNRU NUNIU NZNZL OMOMN PAPAN PEPER PFPYF PGPNG PHPHL PKPAK PLPOL PMSPM " +
        "PNPCN PRPRI PSPSE PTPRT PWPLW PYPRY QAQAT REREU ROROU RSSRB RURUS RWRWA SASAU SBSLB SCSYC " +
        "SDSDN SESWE SGSGP SHSHN SISVN SJSJM SKSVK SLSLE SMSMR SNSEN SOSOM SRSUR SSSSD STSTP SVSLV " +
        "SXSXM SYSYR SZSWZ TCTCA TDTCD TFATF TGTGO THTHA TJTJK TKTKL TLTLS TMTKM TNTUN TOTON TRTUR " +
        "TTTTO TVTUV TWTWN TZTZA UAUKR UGUGA UMUMI USUSA UYURY UZUZB VAVAT VCVCT VEVEN VGVGB VIVIR " +
        "VNVNM VUVUT WFWLF WSWSM YEYEM YTMYT ZAZAF ZMZMB ZWZWE ";

    private static readonly Dictionary<string, string> byAlpha3 = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> byAlpha2 = new(StringComparer.Ordinal);

    static IsoCountries()
    {
        foreach (var entry in Table.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            byAlpha2[entry[..2]] = entry[2..];
            byAlpha3[entry[2..]] = entry[..2];
        }
    }

    public static int Count => byAlpha2.Count;

    /// <summary>The two-letter code of a three-letter one (upper-cased first); false when unknown.</summary>
    public static bool TryToAlpha2(string? alpha3, out string alpha2)
    {
        alpha2 = string.Empty;
        return alpha3 is { Length: 3 } && byAlpha3.TryGetValue(alpha3.ToUpperInvariant(), out alpha2!);
    }

    /// <summary>The three-letter code of a two-letter one (upper-cased first); false when unknown.</summary>
    public static bool TryToAlpha3(string? alpha2, out string alpha3)
    {
        alpha3 = string.Empty;
        return alpha2 is { Length: 2 } && byAlpha2.TryGetValue(alpha2.ToUpperInvariant(), out alpha3!);
    }
}
