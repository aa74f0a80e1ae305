using Dicewood.Desktop;
using Dicewood.Desktop.Host;

var (options, error) = DesktopOptions.Parse(args);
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
if (options.ExportArtFolder != null) return ArtExport.Run(options.ExportArtFolder);
return new DesktopHost(options).Run();
