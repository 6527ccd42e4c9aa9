/*
 * Keeps one table of layout numbers per PanelType, built on the first call to GetSettingsForType
 * and reused by later calls. Build gives each enum value its own object holding the field
 * defaults, then overwrites only what that layout changes, with local functions for the groups of
 * layouts that share numbers. Callers receive the stored object itself, not a copy, so a field
 * changed by one caller is seen by the others.
 */
namespace Kivo.Trellan;

/// <summary>
/// How a panel of app icons is laid out for one <see cref="PanelType"/>: rows and columns per page, text
/// sizes and the margins that place header, description, icons, names and descriptions. Every type
/// starts from the defaults below and changes a few values.
/// </summary>
public sealed class PanelSettings
{
    public int rows = 1, columns = 4;
    public float headerTextSize = 0.07f;
    public bool useDescription = true;
    public float descriptionTextSize = 0.16f, descriptionTextTopMargin = -1.2f;
    public int descriptionMaxCharactersPerLine = 65;
    /// <summary>
    /// In each layout the second margin is the more negative of the two, which leaves room for a
    /// second line of description above the icons.
    /// </summary>
    public float iconTopMargin = -2.25f, iconTopMarginTwoDescriptionLines = -3f;
    public float iconSize = 3f, iconNameTopMargin = 0f, iconNameTextSize = 0.14f, iconNameXPosition = 0f;
    /// <summary>
    /// Turning this flag on alone is not enough: the text size and the three positions below stay 0
    /// until Build's IconDescription fills them.
    /// </summary>
    public bool useIconDescription;
    public float iconDescriptionTextSize, iconDescriptionYPosition, iconDescriptionYPositionTwoNameRows, iconDescriptionYPositionThreeNameRows;
    public float iconRowOffset = -4.75f;
    public int iconNameMaxCharactersPerLine = 12, iconDescriptionMaxCharactersPerLine = 14;
    public float backgroundHeight = 8f;

    public static Dictionary<PanelType, PanelSettings> settingsDictionary;

    /// <summary>
    /// A value outside the enum, such as (PanelType)99, has no entry and gets the FourColumn_OneRow
    /// layout. None does have an entry, holding the plain defaults.
    /// </summary>
    public static PanelSettings GetSettingsForType(PanelType theType)
    {
        settingsDictionary ??= Build();
        return settingsDictionary.TryGetValue(theType, out var s) ? s : settingsDictionary[PanelType.FourColumn_OneRow];
    }

    private static Dictionary<PanelType, PanelSettings> Build()
    {
        var d = new Dictionary<PanelType, PanelSettings>();
        // A separate object per type keeps one layout's changes out of the others, and covering
        // the whole enum first means the d[...] lookups below find their entry.
        foreach (var t in Enum.GetValues<PanelType>()) d[t] = new PanelSettings();

        // Sets what the one-row and two-row forms share; the caller still has to give
        // backgroundHeight, and iconRowOffset for two rows.
        void ThreeColumns(PanelSettings s, int rows)
        {
            s.rows = rows; s.columns = 3;
            s.descriptionTextSize = 0.2f; s.descriptionMaxCharactersPerLine = 46;
            s.iconTopMargin = -2.4f; s.iconTopMarginTwoDescriptionLines = -3.25f;
            s.iconSize = 4f; s.iconNameTextSize = 0.18f;
        }
        ThreeColumns(d[PanelType.ThreeColumn_OneRow], 1);
        d[PanelType.ThreeColumn_OneRow].backgroundHeight = 9.65f;
        ThreeColumns(d[PanelType.ThreeColumn_TwoRows], 2);
        d[PanelType.ThreeColumn_TwoRows].iconRowOffset = -6.85f;
        // The second row adds exactly one row offset to the one-row height: 9.65 + 6.85 = 16.5.
        // Change the offset and this height together.
        d[PanelType.ThreeColumn_TwoRows].backgroundHeight = 16.5f;

        d[PanelType.FourColumn_OneRow].backgroundHeight = 8f;

        void FiveColumns(PanelSettings s, int rows) { s.rows = rows; s.columns = 5; s.iconSize = 2.35f; s.iconNameTextSize = 0.115f; }
        FiveColumns(d[PanelType.FiveColumn_OneRow], 1);
        d[PanelType.FiveColumn_OneRow].backgroundHeight = 7f;
        FiveColumns(d[PanelType.FiveColumn_TwoRows], 2);
        d[PanelType.FiveColumn_TwoRows].iconRowOffset = -4.25f;
        d[PanelType.FiveColumn_TwoRows].backgroundHeight = 11.3f;

        void SevenColumns(PanelSettings s, int rows)
        {
            s.rows = rows; s.columns = 7;
            s.headerTextSize = 0.05f; s.descriptionTextSize = 0.12f; s.descriptionTextTopMargin = -1.0f; s.descriptionMaxCharactersPerLine = 85;
            s.iconTopMargin = -2.0f; s.iconTopMarginTwoDescriptionLines = -2.25f;
            s.iconSize = 1.75f; s.iconNameTextSize = 0.085f;
        }
        SevenColumns(d[PanelType.SevenColumn_OneRow], 1);
        d[PanelType.SevenColumn_OneRow].backgroundHeight = 5.75f;
        SevenColumns(d[PanelType.SevenColumn_TwoRows], 2);
        d[PanelType.SevenColumn_TwoRows].iconRowOffset = -3.25f;
        // Again the one-row height plus one row offset: 5.75 + 3.25 = 9.
        d[PanelType.SevenColumn_TwoRows].backgroundHeight = 9f;

        // y, y2 and y3 place the description under a name of one, two or three lines. Each call
        // moves down by an even step, for example 0.75 for -1.05, -1.8 and -2.55.
        void IconDescription(PanelSettings s, float size, float y, float y2, float y3)
        {
            s.useIconDescription = true;
            s.iconDescriptionTextSize = size; s.iconDescriptionYPosition = y;
            s.iconDescriptionYPositionTwoNameRows = y2; s.iconDescriptionYPositionThreeNameRows = y3;
        }
        var l8 = d[PanelType.Large_TwoColumns_TwoRows];
        l8.rows = 2; l8.columns = 2; l8.descriptionTextSize = 0.2f; l8.descriptionMaxCharactersPerLine = 46;
        l8.iconTopMargin = -2.4f; l8.iconTopMarginTwoDescriptionLines = -3.25f;
        // In the Large layouts the name's x is minus half the icon size, here -5 / 2 = -2.5, so a
        // new iconSize needs a new iconNameXPosition.
        l8.iconSize = 5f; l8.iconNameTextSize = 0.2f; l8.iconNameXPosition = -2.5f;
        IconDescription(l8, 0.18f, -1.05f, -1.8f, -2.55f);
        l8.iconRowOffset = -11f; l8.backgroundHeight = 24.65f;

        var l9 = d[PanelType.Large_ThreeColumns_OneRow];
        l9.rows = 1; l9.columns = 3; l9.iconSize = 3.5f; l9.iconNameXPosition = -1.75f;
        IconDescription(l9, 0.13f, -0.85f, -1.35f, -1.85f);
        l9.backgroundHeight = 10.5f;

        foreach (var (t, rows, height) in new[] { (PanelType.Large_FourColumns_OneRow, 1, 9.9f), (PanelType.Large_FourColumns_TwoRows, 2, 16.75f) })
        {
            var s = d[t];
            // iconSize is left at its default of 3, which is where -1.5 comes from.
            s.rows = rows; s.columns = 4; s.iconNameXPosition = -1.5f;
            IconDescription(s, 0.115f, -0.75f, -1.3f, -1.85f);
            s.iconRowOffset = -7f; s.backgroundHeight = height;
        }

        foreach (var (t, rows, height) in new[] { (PanelType.Large_FiveColumns_OneRow, 1, 8f), (PanelType.Large_FiveColumns_TwoRows, 2, 13.25f) })
        {
            var s = d[t];
            s.rows = rows; s.columns = 5;
            // The header, description and icon margin numbers on this line and the next equal
            // those in SevenColumns, but are written out separately, so a change there does not
            // reach here.
            s.headerTextSize = 0.05f; s.descriptionTextSize = 0.12f; s.descriptionTextTopMargin = -1.0f; s.descriptionMaxCharactersPerLine = 85;
            s.iconTopMargin = -2.0f; s.iconTopMarginTwoDescriptionLines = -2.25f;
            s.iconSize = 2.25f; s.iconNameTextSize = 0.1f; s.iconNameXPosition = -1.125f;
            IconDescription(s, 0.09f, -0.6f, -1.0f, -1.4f);
            s.iconRowOffset = -5.35f; s.backgroundHeight = height;
        }
        return d;
    }
}
