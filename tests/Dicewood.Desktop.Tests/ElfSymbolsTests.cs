using Dicewood.Desktop.Host;

namespace Dicewood.Desktop.Tests;

/// <summary>The mouse button hook finds the window layer's callback setter in the raylib library that ships with the game.</summary>
public class ElfSymbolsTests
{
    private static byte[] Raylib() =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so"));

    [Fact]
    public void Functions_of_the_shipped_library_are_found_and_unknown_names_are_not()
    {
        var library = Raylib();
        ulong setter = ElfSymbols.FunctionOffset(library, "glfwSetMouseButtonCallback");
        Assert.NotEqual(0UL, setter);
        Assert.NotEqual(setter, ElfSymbols.FunctionOffset(library, "glfwSetCursorPosCallback"));
        Assert.NotEqual(0UL, ElfSymbols.FunctionOffset(library, "GetWindowHandle"));
        Assert.Equal(0UL, ElfSymbols.FunctionOffset(library, "glfwSetMouseButton")); // a prefix is not a match
        Assert.Equal(0UL, ElfSymbols.FunctionOffset(library, "platform")); // data, not a function
    }

    [Fact]
    public void Other_files_give_nothing_and_a_cut_library_is_reported()
    {
        Assert.Equal(0UL, ElfSymbols.FunctionOffset("not a library at all, just some text"u8.ToArray(), "glfwSetMouseButtonCallback"));
        var cut = Raylib()[..100_000];
        Assert.Throws<FormatException>(() => ElfSymbols.FunctionOffset(cut, "glfwSetMouseButtonCallback"));
    }
}
