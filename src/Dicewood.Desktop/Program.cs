/*
 * Loads the options, then returns one exit code: 2 when loading fails, 0 for help, otherwise the
 * art export's or the host's.
 */
using Dicewood.Desktop;
using Dicewood.Desktop.Host;
using Dicewood.Engine;

NativeHeap.Tune();
var (options, error) = DesktopOptions.Load(args, AppInfo.FromEnvironment().ConfigFolder, Environment.GetEnvironmentVariables());
if (options == null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(DesktopOptions.Usage());
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(DesktopOptions.Usage());
    return 0;
}
// An export returns here, before any DesktopHost is constructed.
if (options.ExportArtFolder != null) return ArtExport.Run(options.ExportArtFolder);
return new DesktopHost(options).Run();
