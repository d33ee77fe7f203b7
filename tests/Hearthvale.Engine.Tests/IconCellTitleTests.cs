using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Engine.Tests;

/// A cell's title under its icon: readable in full where the cell has room for it, cut only as a last resort.
public class IconCellTitleTests
{
    private static readonly ITextMeasure Measure = new EstimatedTextMeasure();

    /// The texts a 62 × 70 cell draws at a scale, laid out in a rectangle at the origin.
    private static (UIIconCell cell, List<UIDrawCommand> texts) Draw(string title, float scale)
    {
        var cell = new UIIconCell { title = title, icon = "house", size = new Vector2(62, 70) };
        cell.Layout(new UIRect(0, 0, 62 * scale, 70 * scale), scale, Measure);
        var list = new UIDrawList();
        cell.Draw(list, 1, scale, Measure);
        return (cell, list.Commands.Where(c => c.Kind == UIDrawKind.Text).ToList());
    }

    [Theory]
    // fits: one line at the cell's size
    [InlineData("Well", 1, new[] { "Well" }, false)]
    // two words: broken onto two lines rather than "Trading p…"
    [InlineData("Trading post", 1, new[] { "Trading", "post" }, false)]
    [InlineData("Trading post", 2, new[] { "Trading", "post" }, false)]
    // the break that leaves the longer line shortest
    [InlineData("Big old barn", 1, new[] { "Big old", "barn" }, false)]
    // one long word: a smaller font, whole
    [InlineData("Tanneries", 1, new[] { "Tanneries" }, true)]
    public void A_title_is_drawn_whole_on_one_or_two_lines_inside_the_cell(string title, float scale, string[] lines, bool smaller)
    {
        var (cell, texts) = Draw(title, scale);
        Assert.Equal(lines, texts.Select(t => t.Text).ToArray());
        Assert.False(cell.TitleCut(scale, Measure));
        float px = cell.font_size * scale;
        Assert.All(texts, t => Assert.Equal(smaller, t.FontSize < px - 0.01f));
        Assert.All(texts, t => Assert.True(t.FontSize >= px * UIIconCell.SmallestTitleShare - 0.01f, $"{t.Text} drawn at {t.FontSize}"));
        foreach (var t in texts)
        {
            var w = Measure.Measure(t.Text!, t.FontSize).X;
            Assert.True(t.Rect.x >= cell.Rect.x && t.Rect.x + w <= cell.Rect.Right + 0.5f, $"{t.Text} spills sideways");
            Assert.True(t.Rect.y >= cell.Rect.y && t.Rect.y + t.FontSize <= cell.Rect.Bottom + 0.5f, $"{t.Text} spills below");
        }
        // the lines do not overlap each other
        for (int i = 1; i < texts.Count; i++) Assert.True(texts[i].Rect.y >= texts[i - 1].Rect.y + texts[i - 1].FontSize);
    }

    [Fact]
    public void A_title_too_long_even_so_is_cut_with_an_ellipsis_and_the_layout_check_hears_of_it()
    {
        var (cell, texts) = Draw("Extraordinarilylongworkshop", 1);
        var line = Assert.Single(texts);
        Assert.EndsWith("…", line.Text);
        Assert.True(cell.TitleCut(1, Measure));

        var world = new World(new ContentDatabase(Path.GetTempPath()));
        var canvas = UICanvas.Of(world);
        canvas.Measure = Measure;
        var placed = canvas.Add(new UIIconCell { title = "Extraordinarilylongworkshop", size = new Vector2(62, 70) });
        var fine = canvas.Add(new UIIconCell { title = "Trading post", size = new Vector2(62, 70), offset = new Vector2(100, 0) });
        canvas.Layout(new Vector2(1280, 720));
        var found = canvas.FindOverflows();
        Assert.Contains(placed, found);
        Assert.DoesNotContain(fine, found);
    }
}
