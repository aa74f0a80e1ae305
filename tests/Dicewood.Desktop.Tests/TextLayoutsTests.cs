using Dicewood.Desktop.Host;
using Dicewood.Engine.Ui;

namespace Dicewood.Desktop.Tests;

/// <summary>Text is split and measured when it, its size or its box changes, not on every frame it is drawn.</summary>
public class TextLayoutsTests
{
    // Every character is half the font size wide.
    private int measured;
    private readonly TextLayouts layouts;

    public TextLayoutsTests() => layouts = new TextLayouts((text, _, size) =>
    {
        measured++;
        return text.Length * size / 2;
    });

    [Fact]
    public void A_layout_is_worked_out_once_and_again_only_when_its_text_size_or_box_changes()
    {
        var node = new TextNode("label");
        var first = layouts.Get(node, 0, "Guest 1", 20, false, false, true, 200, 40);
        int afterFirst = measured;
        for (int frame = 0; frame < 3; frame++)
            Assert.Same(first, layouts.Get(node, 0, "Guest 1", 20, false, false, true, 200, 40));
        Assert.Equal(afterFirst, measured);
        Assert.Equal(1, layouts.Made);

        layouts.Get(node, 0, "Guest 2", 20, false, false, true, 200, 40);
        layouts.Get(node, 0, "Guest 2", 22, false, false, true, 200, 40);
        layouts.Get(node, 0, "Guest 2", 22, false, false, true, 180, 40);
        layouts.Get(node, 0, "Guest 2", 22, true, false, true, 180, 40);
        Assert.Equal(5, layouts.Made);

        // Another slot of the same node (a pick list's options) and another node keep their own.
        layouts.Get(node, 3, "Quick", 20, false, false, true, 200, 40);
        layouts.Get(new TextNode("other"), 0, "Guest 2", 22, true, false, true, 180, 40);
        Assert.Equal(7, layouts.Made);
        Assert.Equal("Guest 2", layouts.Get(node, 0, "Guest 2", 22, true, false, true, 180, 40).Text);
        Assert.Equal(7, layouts.Made);
    }

    [Theory]
    [InlineData("one two three", true, false, 70, 200, 20, "one two|three")]   // 7 characters fit a line
    [InlineData("one\ntwo three", false, false, 70, 200, 20, "one|two three")]  // breaks only at line breaks
    [InlineData("Classic", false, true, 35, 40, 10, "Classic")]                 // shrunk from 20 to fit 35 wide
    [InlineData("Classic", false, true, 10, 40, 10, "Classic")]                 // never below half the size
    public void Lines_wrap_between_words_and_shrinking_fits_the_box(string text, bool wrap, bool shrink, float width, float height, float size, string lines)
    {
        var layout = layouts.Get(new TextNode(), 0, text, 20, false, wrap, shrink, width, height);
        Assert.Equal(lines, string.Join("|", layout.Lines));
        Assert.Equal(size, layout.Size);
    }
}
