namespace Dicewood.Fuzz;

/// <summary>Runs saved inputs through a target outside the fuzzer: for crash triage and the regression corpus.</summary>
public static class CorpusReplay
{
    /// <returns>How many inputs threw.</returns>
    public static int Run(Action<byte[]> target, string path, TextWriter log)
    {
        var files = File.Exists(path) ? [path] : Directory.GetFiles(path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        var failures = 0;
        foreach (var file in files)
        {
            try
            {
                target(File.ReadAllBytes(file));
            }
            catch (Exception ex)
            {
                failures++;
                log.WriteLine($"{file}: {ex.GetType().Name}: {ex.Message}");
                log.WriteLine(ex.StackTrace);
            }
        }
        log.WriteLine($"{files.Length} inputs, {failures} threw");
        return failures;
    }
}
