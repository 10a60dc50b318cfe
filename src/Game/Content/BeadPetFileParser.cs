/*
 * Turns the text of one pet file into a BeadPetDefinition in two stages. Run walks the lines,
 * sends each to the reader for its current section, and collects colour sets and raw row lines in
 * fields. Only after the last line does it check that the pieces are complete and agree, and then
 * BuildRows turns the row lines into positioned bead slots. The fields fill up during a run, so
 * Parse makes a new parser for each text. Faults in the format leave through PetFormatException,
 * so no partial pet is returned.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Content;

/// <summary>
/// Reads the text format of content/pets/*.pet (described in content/pets/README.md). Any fault
/// stops the parse with the line it was found on; the caller logs it and skips the pet.
/// </summary>
internal sealed class BeadPetFileParser
{
    /// <summary>
    /// A row names its colours with single digits 0 to 9, so an eleventh colour could not be
    /// referred to.
    /// </summary>
    private const int MaxColors = 10;
    private const int MaxArmBeadsPerSide = 4;
    private const string StandardKey = "standard";
    private const string SpecialKey = "special";
    private const string AlternativeKey = "alternative";

    private readonly string fileName;
    /// <summary>
    /// Keys ignore case, so 'Standard' and 'standard' are one set. The line is kept so that a
    /// length mismatch, found only after reading ends, can still point at the set that caused it.
    /// </summary>
    private readonly Dictionary<string, (BeadColor[] Colors, int Line)> colorSets = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Kept in file order, top of the figure first, and left unplaced because positions depend on
    /// the total number of body rows and on the row below.
    /// </summary>
    private readonly List<RowLine> rowLines = new();
    private readonly HashSet<string> seenSections = new(StringComparer.OrdinalIgnoreCase);
    private string? petName;
    private BeadPet.GameplayType gameplayType;
    /// <summary>
    /// In these three section fields 0 means the section has not been seen, which works because
    /// line numbers start at 1.
    /// </summary>
    private int petSectionLine;
    private int colorsSectionLine;
    private int rowsSectionLine;
    /// <summary>
    /// Negative until the first body row sets it; arm layers neither set it nor are checked against
    /// it.
    /// </summary>
    private int gridWidth = -1;

    private BeadPetFileParser(string fileName) => this.fileName = fileName;

    private enum Section
    {
        None,
        Pet,
        Colors,
        Rows,
    }

    /// <summary>Parses one file's text; throws <see cref="PetFormatException"/> naming the faulty line.</summary>
    public static BeadPetDefinition Parse(string text, string fileName)
    {
        var parser = new BeadPetFileParser(fileName);
        return parser.Run(text);
    }

    private BeadPetDefinition Run(string text)
    {
        var section = Section.None;
        int lineNumber = 0;
        using (var reader = new StringReader(text))
        {
            while (reader.ReadLine() is { } raw)
            {
                // Counted before blank and comment lines are skipped, so reported numbers match
                // the file as an editor shows it.
                lineNumber++;
                string line = raw.Trim();
                if (line.Length == 0 || line[0] == '#')
                {
                    continue;
                }

                if (line[0] == '[')
                {
                    section = EnterSection(line, lineNumber);
                    continue;
                }

                switch (section)
                {
                    case Section.Pet:
                        ReadPetLine(line, lineNumber);
                        break;
                    case Section.Colors:
                        ReadColorLine(line, lineNumber);
                        break;
                    case Section.Rows:
                        ReadRowLine(line, lineNumber);
                        break;
                    default:
                        throw new PetFormatException(lineNumber, "expected a section header such as [pet] before this line");
                }
            }
        }

        int lastLine = Math.Max(1, lineNumber);
        if (string.IsNullOrWhiteSpace(petName))
        {
            throw new PetFormatException(petSectionLine > 0 ? petSectionLine : lastLine, "the pet has no name (name = ... in [pet])");
        }

        if (colorsSectionLine == 0)
        {
            throw new PetFormatException(lastLine, "there is no [colors] section");
        }

        var standard = RequireSet(StandardKey);
        var special = RequireSet(SpecialKey);
        var alternative = RequireSet(AlternativeKey);
        // One colour index is used across all three sets, so their lengths must match. The fault
        // is reported at the set that differs from 'standard', not at 'standard' itself.
        foreach (var key in new[] { SpecialKey, AlternativeKey })
        {
            var (colors, line) = colorSets[key];
            if (colors.Length != standard.Length)
            {
                throw new PetFormatException(line, $"colour set '{key}' has {colors.Length} colours but '{StandardKey}' has {standard.Length}; the sets are parallel");
            }
        }

        if (rowLines.Count == 0)
        {
            throw new PetFormatException(rowsSectionLine > 0 ? rowsSectionLine : lastLine, "the pet has no rows");
        }

        // Colour digits are checked against the set size here and not while reading, which lets
        // [rows] stand before [colors] in the file.
        var rows = BuildRows(standard.Length);
        return new BeadPetDefinition(fileName, petName!, gameplayType, standard, special, alternative, rows);
    }

    private Section EnterSection(string line, int lineNumber)
    {
        if (line[^1] != ']')
        {
            throw new PetFormatException(lineNumber, $"section header '{ContentText.Show(line)}' is not closed with ']'");
        }

        // The slice is valid because the line starts with '[' and ends with ']', so it has at
        // least two characters. '[ Pet ]' becomes 'pet', while '[]' becomes an empty name and is
        // rejected as unknown.
        string name = line[1..^1].Trim().ToLowerInvariant();
        var section = name switch
        {
            "pet" => Section.Pet,
            "colors" => Section.Colors,
            "rows" => Section.Rows,
            _ => throw new PetFormatException(lineNumber, $"unknown section '{ContentText.Show(line)}' (expected [pet], [colors] or [rows])"),
        };
        if (!seenSections.Add(name))
        {
            throw new PetFormatException(lineNumber, $"section '{ContentText.Show(line)}' appears twice");
        }

        switch (section)
        {
            case Section.Pet:
                petSectionLine = lineNumber;
                break;
            case Section.Colors:
                colorsSectionLine = lineNumber;
                break;
            default:
                rowsSectionLine = lineNumber;
                break;
        }

        return section;
    }

    private void ReadPetLine(string line, int lineNumber)
    {
        var (key, value) = SplitKeyValue(line, lineNumber);
        switch (key.ToLowerInvariant())
        {
            case "name":
                if (value.Length == 0)
                {
                    throw new PetFormatException(lineNumber, "the name is empty");
                }

                petName = value;
                break;
            case "mode":
                // Without a mode line the field keeps the enum's zero value; an empty value
                // matches neither name and is refused.
                gameplayType = value.ToLowerInvariant() switch
                {
                    "standard" => BeadPet.GameplayType.Standard,
                    "singledrop" => BeadPet.GameplayType.SingleDrop,
                    _ => throw new PetFormatException(lineNumber, $"unknown mode '{ContentText.Show(value)}' (expected standard or singledrop)"),
                };
                break;
            default:
                throw new PetFormatException(lineNumber, $"unknown key '{ContentText.Show(key)}' in [pet] (expected name or mode)");
        }
    }

    private void ReadColorLine(string line, int lineNumber)
    {
        var (key, value) = SplitKeyValue(line, lineNumber);
        if (!key.Equals(StandardKey, StringComparison.OrdinalIgnoreCase)
            && !key.Equals(SpecialKey, StringComparison.OrdinalIgnoreCase)
            && !key.Equals(AlternativeKey, StringComparison.OrdinalIgnoreCase))
        {
            throw new PetFormatException(lineNumber, $"unknown colour set '{ContentText.Show(key)}' (expected standard, special or alternative)");
        }

        if (colorSets.ContainsKey(key))
        {
            throw new PetFormatException(lineNumber, $"colour set '{ContentText.Show(key)}' is given twice");
        }

        // A null separator splits on any whitespace, and dropping empty entries lets colours be
        // lined up with tabs or several spaces. It also means each token has a first character to
        // test below.
        var tokens = value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length == 0 || tokens.Length > MaxColors)
        {
            throw new PetFormatException(lineNumber, $"colour set '{ContentText.Show(key)}' needs 1 to {MaxColors} colours, found {tokens.Length}");
        }

        var colors = new BeadColor[tokens.Length];
        for (int i = 0; i < tokens.Length; i++)
        {
            if (tokens[i][0] != '#' || !Color.TryParseHex(tokens[i], out var color))
            {
                throw new PetFormatException(lineNumber, $"bad colour '{ContentText.Show(tokens[i])}' (expected #RRGGBB or #RRGGBBAA)");
            }

            colors[i] = new BeadColor(color);
        }

        colorSets[key] = (colors, lineNumber);
    }

    private void ReadRowLine(string line, int lineNumber)
    {
        // A bar marks an arm layer: '12 | 21' gives left '12' and right '21'. Only the first bar
        // splits, so a second one ends up in the right side and is refused there by its length or
        // as a non-digit.
        int bar = line.IndexOf('|');
        if (bar >= 0)
        {
            string left = line[..bar].Trim();
            string right = line[(bar + 1)..].Trim();
            CheckArmSide(left, "left", lineNumber);
            CheckArmSide(right, "right", lineNumber);
            // Empty cells are what make RowLine.IsArm true, so a body row must never be stored
            // with empty cells.
            rowLines.Add(new RowLine(lineNumber, string.Empty, left, right));
            return;
        }

        if (line.Length > BeadPetLoader.MaxRowCells)
        {
            throw new PetFormatException(lineNumber, $"row is too wide: {line.Length} cells, at most {BeadPetLoader.MaxRowCells}");
        }

        bool anyBead = false;
        foreach (char c in line)
        {
            if (c != '.' && !char.IsAsciiDigit(c))
            {
                throw new PetFormatException(lineNumber, $"unexpected '{ContentText.Show(c.ToString())}' in a row (use colour digits 0-9 and '.' for no bead)");
            }

            anyBead |= c != '.';
        }

        // BuildRows measures a row from its first to its last bead, and those searches return -1
        // when there is none, so a row of dots alone must stop here.
        if (!anyBead)
        {
            throw new PetFormatException(lineNumber, "row is empty");
        }

        // The first body row fixes the width for the rest. Lines are trimmed before they get here,
        // so padding with spaces would not count; only '.' holds a cell.
        if (gridWidth < 0)
        {
            gridWidth = line.Length;
        }
        else if (line.Length != gridWidth)
        {
            throw new PetFormatException(lineNumber, $"row has {line.Length} cells but the rows above have {gridWidth}; pad rows with '.'");
        }

        rowLines.Add(new RowLine(lineNumber, line, string.Empty, string.Empty));
    }

    /// <summary>
    /// Gaps are not allowed in an arm, so the side's length is also its bead count, which
    /// AddArmSide relies on to find the hand.
    /// </summary>
    private static void CheckArmSide(string side, string which, int lineNumber)
    {
        if (side.Length == 0 || side.Length > MaxArmBeadsPerSide)
        {
            throw new PetFormatException(lineNumber, $"arm layer needs 1 to {MaxArmBeadsPerSide} beads on the {which} side, found {side.Length}");
        }

        foreach (char c in side)
        {
            if (!char.IsAsciiDigit(c))
            {
                throw new PetFormatException(lineNumber, $"unexpected '{ContentText.Show(c.ToString())}' in an arm layer (use colour digits 0-9)");
            }
        }
    }

    private BeadColor[] RequireSet(string key)
    {
        if (!colorSets.TryGetValue(key, out var set))
        {
            throw new PetFormatException(colorsSectionLine, $"colour set '{ContentText.Show(key)}' is missing from [colors]");
        }

        return set.Colors;
    }

    /// <summary>
    /// Lays the rows out as the finished piece stands: x to the right, y up, centred on the pet's
    /// origin. Each body row is centred on its own beads, as ladder-stitched rows pull themselves
    /// straight; an arm layer sits half-way between its neighbours, just outside the wider one.
    /// </summary>
    private List<BeadRow> BuildRows(int colorCount)
    {
        const float s = BeadPetLayout.BeadSpacing;
        // Body rows are counted first because the height of even the top row depends on how many
        // there are; arm layers take up no step of their own.
        int bodyCount = 0;
        foreach (var row in rowLines)
        {
            if (!row.IsArm)
            {
                bodyCount++;
            }
        }

        // Both arrays are indexed by row line, not by body row. Entries for arm layers stay 0 and
        // are not read, since this pass makes sure that an arm layer has a body row directly above
        // and below.
        var bodyY = new float[rowLines.Count];
        var halfWidth = new float[rowLines.Count];
        int body = 0;
        for (int i = 0; i < rowLines.Count; i++)
        {
            var row = rowLines[i];
            if (row.IsArm)
            {
                if (i == 0 || i == rowLines.Count - 1)
                {
                    throw new PetFormatException(row.Line, "an arm layer cannot be the first or last row");
                }

                if (rowLines[i - 1].IsArm)
                {
                    throw new PetFormatException(row.Line, "an arm layer must sit between two body rows");
                }

                continue;
            }

            // Centres the body rows on y = 0 with the first on top: three rows stand at 1, 0 and
            // -1 spacings, two rows at 0.5 and -0.5.
            bodyY[i] = ((bodyCount - 1) / 2f - body) * s;
            // Half the distance between the centres of the outermost beads, ignoring padding:
            // '..11..' has beads at 2 and 3 and gives 0.5 spacings, and a single bead gives 0.
            halfWidth[i] = (row.Cells.LastIndexOfAnyExcept('.') - row.Cells.IndexOfAnyExcept('.')) / 2f * s;
            body++;
        }

        var rows = new List<BeadRow>(rowLines.Count);
        // A second pass is needed because an arm layer reads the height and width of the row after
        // it, which the first pass has not reached at that point.
        for (int i = 0; i < rowLines.Count; i++)
        {
            var line = rowLines[i];
            var row = new BeadRow { isArmLayer = line.IsArm };
            if (line.IsArm)
            {
                row.localPosition = new Vector3(0f, (bodyY[i - 1] + bodyY[i + 1]) / 2f, 0f);
                row.handLength = Math.Max(line.Left.Length, line.Right.Length);
                // The innermost arm bead sits one spacing beyond the end bead of the wider
                // neighbour: half widths of 0.5 and 1.5 spacings put it at 2.5. Both sides use the
                // same value, so the arms start symmetrically.
                float inner = Math.Max(halfWidth[i - 1], halfWidth[i + 1]) + s;
                AddArmSide(row, line.Left, left: true, inner, colorCount, line.Line);
                AddArmSide(row, line.Right, left: false, inner, colorCount, line.Line);
            }
            else
            {
                row.localPosition = new Vector3(0f, bodyY[i], 0f);
                string cells = line.Cells;
                // The midpoint of the first and last bead, so uneven padding does not shift the
                // row. In '..12.' it is 2.5, which places the beads at -0.5 and 0.5 spacings; a
                // '.' between beads still leaves its gap.
                float centre = (cells.IndexOfAnyExcept('.') + cells.LastIndexOfAnyExcept('.')) / 2f;
                for (int c = 0; c < cells.Length; c++)
                {
                    if (cells[c] != '.')
                    {
                        row.beadSlots.Add(NewSlot(cells[c], new Vector3((c - centre) * s, 0f, 0f), BodyPart.None, colorCount, line.Line));
                    }
                }
            }

            rows.Add(row);
        }

        return rows;
    }

    /// <summary>
    /// Left sides are written from the hand inwards, right sides from the body outwards, so the
    /// line reads as the piece looks; the outermost bead of an arm of two or more is its hand.
    /// </summary>
    private static void AddArmSide(BeadRow row, string side, bool left, float inner, int colorCount, int lineNumber)
    {
        const float s = BeadPetLayout.BeadSpacing;
        int n = side.Length;
        for (int i = 0; i < n; i++)
        {
            // Counts beads away from the body, 0 being the nearest. For a left side '12' the '1'
            // gets 1 and the '2' gets 0; for a right side the order is reversed. Slots are
            // therefore added from left to right across the whole layer.
            int outward = left ? n - 1 - i : i;
            // A lone bead stays an arm, so a one-bead side has no hand.
            bool hand = n >= 2 && outward == n - 1;
            float x = inner + outward * s;
            var part = left
                ? (hand ? BodyPart.LeftHand : BodyPart.LeftArm)
                : (hand ? BodyPart.RightHand : BodyPart.RightArm);
            row.beadSlots.Add(NewSlot(side[i], new Vector3(left ? -x : x, 0f, 0f), part, colorCount, lineNumber));
        }
    }

    /// <summary>
    /// Callers pass only characters already checked as ASCII digits, so the index is 0 to 9 and
    /// only the upper bound needs testing. With three colours, 0 to 2 pass and 3 is a fault on the
    /// row's line.
    /// </summary>
    private static BeadSlot NewSlot(char digit, Vector3 position, BodyPart part, int colorCount, int lineNumber)
    {
        int index = digit - '0';
        if (index >= colorCount)
        {
            throw new PetFormatException(lineNumber, $"colour {index} is not in the colour sets, which have {colorCount} colours (0 to {colorCount - 1})");
        }

        return new BeadSlot { localPosition = position, targetMaterialIndex = index, bodyPart = part };
    }

    private static (string Key, string Value) SplitKeyValue(string line, int lineNumber)
    {
        int eq = line.IndexOf('=');
        // Rejects both a missing '=' (-1) and a line that starts with one (0). As the line is
        // already trimmed, the key cannot be empty; the value can, and callers deal with that.
        // Later '=' signs stay in the value.
        if (eq <= 0)
        {
            throw new PetFormatException(lineNumber, $"expected 'key = value', found '{ContentText.Show(line)}'");
        }

        return (line[..eq].Trim(), line[(eq + 1)..].Trim());
    }

    /// <summary>One line of [rows]: the cells of a body row, or the two sides of an arm layer.</summary>
    private readonly record struct RowLine(int Line, string Cells, string Left, string Right)
    {
        public bool IsArm => Cells.Length == 0;
    }

    /// <summary>A fault in a pet file, with the 1-based line it was found on.</summary>
    internal sealed class PetFormatException(int line, string reason) : Exception(reason)
    {
        public int Line { get; } = line;
    }
}
