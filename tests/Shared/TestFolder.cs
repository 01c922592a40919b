namespace Tavrin.Testing;

/// <summary>
/// Removes a test's data folder. A game that has just been shut down can still have a worker finishing a write into
/// its folder (the sign-in keeping its id, say), so a delete that meets a file appearing under it tries again a few
/// times before it gives up; a folder that will not go is left for the system's temporary-file clean-up.
/// </summary>
public static class TestFolder
{
    public static void Delete(string folder)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
                return;
            }
            catch (IOException) when (attempt < 20)
            {
                Thread.Sleep(25);
            }
            catch (IOException)
            {
                return;
            }
        }
    }
}
