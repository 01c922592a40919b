namespace Tavrin.Engine.Services;

/// <summary>How the embedded online services behave: normally, failing their start-up check, or refusing sign-ins.</summary>
public enum LocalServicesMode
{
    Normal,
    Unavailable,
    SignInFails,
    SignInCancelled,
}
