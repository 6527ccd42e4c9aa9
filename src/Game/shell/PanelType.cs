/*
 * Names the layouts by which PanelSettings keys its table; a value added here starts with the
 * default numbers until PanelSettings.Build changes them.
 */
namespace Kivo.Trellan;

/// <summary>Layouts of the more-apps icon panels.</summary>
public enum PanelType
{
    None = 0,
    ThreeColumn_OneRow = 1,
    ThreeColumn_TwoRows = 2,
    FourColumn_OneRow = 3,
    FiveColumn_OneRow = 4,
    FiveColumn_TwoRows = 5,
    SevenColumn_OneRow = 6,
    SevenColumn_TwoRows = 7,
    Large_TwoColumns_TwoRows = 8,
    Large_ThreeColumns_OneRow = 9,
    Large_FourColumns_OneRow = 10,
    Large_FourColumns_TwoRows = 11,
    Large_FiveColumns_OneRow = 12,
    Large_FiveColumns_TwoRows = 13,
}
