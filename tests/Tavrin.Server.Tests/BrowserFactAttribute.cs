namespace Tavrin.Server.Tests;

/// <summary>A test that needs a headless browser: skipped, saying why, where none is installed.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (HeadlessBrowser.Find() is null)
        {
            Skip = "No chromium is installed (apt-get install chromium): the public page was not checked in a browser.";
        }
    }
}
