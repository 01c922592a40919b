namespace Tavrin.Engine.Services;

/// <summary>How the embedded advert service behaves: normally, failing every advert, or never having one ready.</summary>
public enum AdvertMode
{
    Normal,
    Fail,
    NeverReady,
}
