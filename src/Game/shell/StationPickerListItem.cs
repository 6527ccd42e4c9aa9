namespace Kivo.Trellan;

/// <summary>A row of the station picker; pressing it does nothing yet.</summary>
public sealed class StationPickerListItem : Button
{
}
