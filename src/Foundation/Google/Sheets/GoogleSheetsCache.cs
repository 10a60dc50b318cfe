namespace Orvella.Google.Sheets;

/// <summary>A cached spreadsheet description: sheet names with their ids, and the sheet to prefer.</summary>
[Serializable]
public record struct GoogleSheetsCache
{
    public string url;
    public string[]? sheetsNames;
    public string[]? sheetsGuids;
    public string preferredSheet;

    /// <summary>Id of the first sheet named <see cref="preferredSheet"/> that has one; empty when none does.</summary>
    public readonly string PreferredSheetGuid
    {
        get
        {
            if (sheetsNames is null || sheetsGuids is null)
            {
                return string.Empty;
            }

            for (var i = 0; i < sheetsNames.Length; i++)
            {
                if (string.Equals(sheetsNames[i], preferredSheet, StringComparison.Ordinal) && i < sheetsGuids.Length)
                {
                    return sheetsGuids[i];
                }
            }

            return string.Empty;
        }
    }
}
