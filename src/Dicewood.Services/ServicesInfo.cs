/*
 * Holds the services library's name as a constant that callers compile in.
 */
namespace Dicewood.Services;

public static class ServicesInfo
{
    public const string Name = "Dicewood.Services";
}
