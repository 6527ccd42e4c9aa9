namespace Kivo.Trellan;

/// <summary>One station in the station picker; pressing it does nothing yet.</summary>
public sealed class StationListItem : Button
{
}
