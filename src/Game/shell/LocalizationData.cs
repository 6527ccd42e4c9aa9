using Zibworks.Engine.Core;

namespace Kivo.Trellan;

/// <summary>The localization service's answer for this device: where it is and the stations that serve it, in the answer's order.</summary>
public sealed class LocalizationData : Behaviour
{
    public sealed class StationInfo
    {
        public string callSign;
        public string fullCommonName;
        public string whiteLogoURL;
        public string colorLogoURL;
        public string donateURL;
        public string tvssURL;
        public string callLetters;
        public string imageURL;
    }

    /// <summary>A call-sign list was read (by the automatic or zip-code readers).</summary>
    public bool hasFinishedPopulatingCallsigns;
    public bool hasFinishedPopulatingStations;
    /// <summary>The station logo arrived and is shown.</summary>
    public bool hasDownloadedStationTexture;
    /// <summary>The localization answer was read.</summary>
    public bool hasFinishedPopulatingData;
    public string country = "";
    public string state = "";
    public string zipcode = "";
    public List<StationInfo> stations = new();
    public SceneObject stationLogoObject;
}
