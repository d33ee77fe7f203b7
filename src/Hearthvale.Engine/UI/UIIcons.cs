/*
 * Turns an icon name and a rectangle into commands on a UIDrawList. Draw splits the name into a
 * shape and an optional tint, builds a Pen around the list, rectangle and alpha, and passes it to
 * the painter that the Shapes table holds for that shape. Painters give positions and sizes as
 * fractions of the rectangle; the Pen turns them into pixels and applies the alpha while adding to
 * the list. Commands are drawn in the order they were added, so a painter must call for its back
 * parts first. A new Pen serves each icon, so no state passes from one to the next.
 */
using System.Numerics;

namespace Hearthvale.Engine;

/// Icons drawn from a few primitive shapes, so the interface needs no image files. A name is a shape,
/// optionally followed by a colour ("log#8B5A2B") that tints it; unknown shapes draw a tinted disc.
public static class UIIcons
{
    /// <summary>
    /// The pen brings everything a painter needs, so the lambdas capture nothing and one instance
    /// serves every draw.
    /// </summary>
    private delegate void Painter(Pen p);

    /// <summary>
    /// Keys ignore case, so "Log" finds "log". Entries are set through the indexer, so a repeated
    /// key would silently replace the earlier painter instead of throwing. Theme colours are read
    /// when a painter runs, not when the table is built. A painter that uses neither Ink nor Tint,
    /// such as "hammer" or "folder", looks the same whatever tint is asked for.
    /// </summary>
    private static readonly Dictionary<string, Painter> Shapes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["pause"] = p => { p.R(0.22f, 0.18f, 0.2f, 0.64f, p.Ink); p.R(0.58f, 0.18f, 0.2f, 0.64f, p.Ink); },
        ["play"] = p => p.T(0.28f, 0.16f, 0.28f, 0.84f, 0.82f, 0.5f, p.Ink),
        ["fast"] = p => { p.T(0.1f, 0.2f, 0.1f, 0.8f, 0.5f, 0.5f, p.Ink); p.T(0.48f, 0.2f, 0.48f, 0.8f, 0.9f, 0.5f, p.Ink); },
        ["faster"] = p => { for (int i = 0; i < 3; i++) p.T(0.04f + i * 0.3f, 0.24f, 0.04f + i * 0.3f, 0.76f, 0.34f + i * 0.3f, 0.5f, p.Ink); },
        ["menu"] = p => { for (int i = 0; i < 3; i++) p.R(0.15f, 0.22f + i * 0.22f, 0.7f, 0.12f, p.Ink); },
        ["close"] = p => { p.L(0.22f, 0.22f, 0.78f, 0.78f, 0.13f, p.Ink); p.L(0.78f, 0.22f, 0.22f, 0.78f, 0.13f, p.Ink); },
        ["check"] = p => { p.L(0.15f, 0.52f, 0.42f, 0.78f, 0.16f, UITheme.TextGood); p.L(0.4f, 0.78f, 0.86f, 0.22f, 0.16f, UITheme.TextGood); },
        ["hammer"] = p =>
        {
            p.L(0.3f, 0.85f, 0.62f, 0.38f, 0.12f, new Color(0.62f, 0.42f, 0.24f));
            // The head is a four-sided shape made of two triangles that share the edge from (0.38,
            // 0.2) to (0.78, 0.5); move those corners in both calls or a gap opens. Their winding
            // doesn't matter, as UIDrawList.Triangle reorders the corners.
            p.T(0.38f, 0.2f, 0.78f, 0.5f, 0.62f, 0.6f, new Color(0.7f, 0.72f, 0.76f));
            p.T(0.38f, 0.2f, 0.56f, 0.14f, 0.78f, 0.5f, new Color(0.7f, 0.72f, 0.76f));
        },
        ["people"] = p =>
        {
            p.C(0.34f, 0.3f, 0.14f, p.Ink); p.R(0.18f, 0.48f, 0.32f, 0.36f, p.Ink, 0.12f);
            // WithAlpha sets the alpha outright, so this fainter figure is at 0.8 before the pen
            // multiplies in the icon's alpha: at 0.5 it ends at 0.4.
            p.C(0.68f, 0.36f, 0.12f, p.Ink.WithAlpha(0.8f)); p.R(0.54f, 0.52f, 0.28f, 0.32f, p.Ink.WithAlpha(0.8f), 0.1f);
        },
        ["person"] = p => { p.C(0.5f, 0.27f, 0.17f, p.Ink); p.R(0.28f, 0.48f, 0.44f, 0.42f, p.Ink, 0.16f); },
        ["crate"] = p =>
        {
            // The outline and the brace are darkened from this colour, so a tint recolours the
            // whole crate and keeps the contrast.
            var wood = p.Tint ?? new Color(0.72f, 0.52f, 0.3f);
            p.R(0.14f, 0.2f, 0.72f, 0.62f, wood, 0.04f);
            // Same rectangle as the fill, added after it so that the frame stays on top. RLines
            // takes no rounding, so the frame's corners are square.
            p.RLines(0.14f, 0.2f, 0.72f, 0.62f, 0.06f, Darken(wood));
            p.L(0.16f, 0.22f, 0.84f, 0.8f, 0.06f, Darken(wood));
        },
        ["book"] = p =>
        {
            var c = p.Tint ?? new Color(0.45f, 0.55f, 0.85f);
            p.R(0.18f, 0.16f, 0.64f, 0.7f, c, 0.06f);
            p.R(0.26f, 0.22f, 0.5f, 0.56f, new Color(0.96f, 0.92f, 0.82f));
            // The spine goes over the pages, splitting them at x 0.46 to 0.54; drawn earlier, it
            // would show only above and below them.
            p.R(0.46f, 0.16f, 0.08f, 0.7f, Darken(c));
        },
        ["gear"] = p =>
        {
            for (int i = 0; i < 8; i++)
            {
                // Eight spokes 45 degrees apart, from the centre out to 0.4. For i = 1 the tip is
                // at about (0.78, 0.78).
                float a = i * MathF.PI / 4;
                p.L(0.5f, 0.5f, 0.5f + MathF.Cos(a) * 0.4f, 0.5f + MathF.Sin(a) * 0.4f, 0.16f, p.Ink);
            }
            // The disc hides the spokes up to 0.28, leaving 0.12 of each as a tooth. The hole is
            // painted in the theme's inner colour, not cut out, so it doesn't show what lies
            // behind the icon.
            p.C(0.5f, 0.5f, 0.28f, p.Ink); p.C(0.5f, 0.5f, 0.12f, UITheme.Inner);
        },
        ["disk"] = p => { p.R(0.16f, 0.16f, 0.68f, 0.68f, p.Ink, 0.08f); p.R(0.3f, 0.16f, 0.4f, 0.22f, UITheme.Inner); p.R(0.28f, 0.52f, 0.44f, 0.32f, UITheme.Inner); },
        ["folder"] = p => { p.R(0.14f, 0.26f, 0.3f, 0.12f, UITheme.Accent); p.R(0.14f, 0.34f, 0.72f, 0.46f, UITheme.Accent, 0.06f); },
        ["door"] = p => { p.R(0.26f, 0.14f, 0.48f, 0.74f, new Color(0.62f, 0.42f, 0.24f), 0.04f); p.C(0.64f, 0.52f, 0.05f, UITheme.Accent); },
        ["new"] = p => { p.R(0.44f, 0.16f, 0.12f, 0.68f, p.Ink); p.R(0.16f, 0.44f, 0.68f, 0.12f, p.Ink); },
        ["unselect"] = p => { p.RLines(0.14f, 0.14f, 0.72f, 0.72f, 0.08f, p.Ink); p.L(0.3f, 0.3f, 0.7f, 0.7f, 0.1f, UITheme.TextBad); p.L(0.7f, 0.3f, 0.3f, 0.7f, 0.1f, UITheme.TextBad); },
        ["warning"] = p => { p.T(0.5f, 0.1f, 0.9f, 0.86f, 0.1f, 0.86f, UITheme.Accent); p.R(0.46f, 0.36f, 0.08f, 0.28f, UITheme.Panel); p.C(0.5f, 0.74f, 0.05f, UITheme.Panel); },
        ["smile"] = p =>
        {
            p.C(0.5f, 0.5f, 0.36f, p.Tint ?? UITheme.Accent);
            p.C(0.38f, 0.4f, 0.05f, UITheme.Panel); p.C(0.62f, 0.4f, 0.05f, UITheme.Panel);
            // The two strokes meet at (0.5, 0.68), below their outer ends at 0.6 because y grows
            // downwards, which turns the mouth up.
            p.L(0.34f, 0.6f, 0.5f, 0.68f, 0.06f, UITheme.Panel); p.L(0.5f, 0.68f, 0.66f, 0.6f, 0.06f, UITheme.Panel);
        },
        ["zone"] = p =>
        {
            // Twelve dots 30 degrees apart on a flattened ring: i = 0 lands at (0.88, 0.62) and i
            // = 3 at (0.5, 0.84).
            for (int i = 0; i < 12; i++) p.C(0.5f + 0.38f * MathF.Cos(i * MathF.PI / 6), 0.62f + 0.22f * MathF.Sin(i * MathF.PI / 6), 0.05f, p.Ink);
            p.R(0.47f, 0.12f, 0.06f, 0.52f, p.Ink);
            // A tint also reaches the ring and pole through Ink, so a tinted zone is a single
            // colour; only an untinted one has a flag that stands apart.
            p.T(0.53f, 0.12f, 0.53f, 0.36f, 0.8f, 0.24f, p.Tint ?? UITheme.TextGood);
        },
        ["flag"] = p => { p.R(0.24f, 0.12f, 0.07f, 0.76f, p.Ink); p.T(0.31f, 0.14f, 0.31f, 0.5f, 0.82f, 0.32f, p.Tint ?? UITheme.TextBad); },
        ["bed"] = p => { p.R(0.12f, 0.5f, 0.76f, 0.2f, p.Tint ?? new Color(0.5f, 0.6f, 0.85f), 0.05f); p.R(0.14f, 0.42f, 0.2f, 0.12f, Color.White, 0.05f); p.R(0.12f, 0.38f, 0.06f, 0.44f, new Color(0.5f, 0.35f, 0.2f)); p.R(0.82f, 0.5f, 0.06f, 0.32f, new Color(0.5f, 0.35f, 0.2f)); },
        // goods
        ["log"] = p =>
        {
            var c = p.Tint ?? new Color(0.55f, 0.35f, 0.17f);
            p.R(0.12f, 0.34f, 0.7f, 0.32f, c, 0.1f);
            // The cut end is the bark colour moved 60% towards a pale wood, so it follows the
            // tint: the default red of 0.55 becomes 0.79.
            p.C(0.78f, 0.5f, 0.16f, Color.Lerp(c, new Color(0.95f, 0.8f, 0.55f), 0.6f));
            p.C(0.78f, 0.5f, 0.07f, c);
        },
        ["stone"] = p =>
        {
            var c = p.Tint ?? new Color(0.6f, 0.6f, 0.6f);
            p.C(0.4f, 0.58f, 0.26f, c); p.C(0.64f, 0.5f, 0.22f, Color.Lerp(c, Color.White, 0.18f)); p.C(0.5f, 0.7f, 0.18f, Darken(c));
        },
        ["ore"] = p => { var c = p.Tint ?? new Color(0.48f, 0.36f, 0.31f); p.C(0.5f, 0.56f, 0.3f, c); p.C(0.4f, 0.48f, 0.06f, UITheme.Accent); p.C(0.6f, 0.62f, 0.05f, UITheme.Accent); },
        ["bar"] = p => { var c = p.Tint ?? new Color(0.4f, 0.42f, 0.46f); p.T(0.1f, 0.72f, 0.28f, 0.4f, 0.9f, 0.72f, c); p.T(0.28f, 0.4f, 0.72f, 0.4f, 0.9f, 0.72f, c); p.R(0.28f, 0.4f, 0.44f, 0.08f, Color.Lerp(c, Color.White, 0.3f)); },
        ["berries"] = p => { var c = p.Tint ?? new Color(0.61f, 0.15f, 0.35f); p.C(0.36f, 0.6f, 0.17f, c); p.C(0.64f, 0.6f, 0.17f, c); p.C(0.5f, 0.38f, 0.17f, Color.Lerp(c, Color.White, 0.15f)); p.T(0.42f, 0.14f, 0.58f, 0.14f, 0.5f, 0.26f, UITheme.TextGood); },
        ["fish"] = p => { var c = p.Tint ?? new Color(0.5f, 0.65f, 0.72f); p.C(0.46f, 0.5f, 0.22f, c); p.T(0.64f, 0.5f, 0.9f, 0.3f, 0.9f, 0.7f, c); p.C(0.36f, 0.45f, 0.04f, UITheme.Panel); },
        ["meat"] = p => { var c = p.Tint ?? new Color(0.71f, 0.27f, 0.23f); p.C(0.42f, 0.46f, 0.26f, c); p.L(0.6f, 0.62f, 0.86f, 0.86f, 0.1f, new Color(0.95f, 0.92f, 0.85f)); },
        ["bread"] = p => { var c = p.Tint ?? new Color(0.78f, 0.56f, 0.24f); p.R(0.12f, 0.4f, 0.76f, 0.36f, c, 0.18f); p.C(0.5f, 0.44f, 0.28f, c); p.L(0.32f, 0.38f, 0.42f, 0.54f, 0.05f, Darken(c)); p.L(0.56f, 0.36f, 0.66f, 0.52f, 0.05f, Darken(c)); },
        ["drop"] = p => { var c = p.Tint ?? new Color(0.23f, 0.56f, 0.85f); p.C(0.5f, 0.62f, 0.24f, c); p.T(0.5f, 0.1f, 0.28f, 0.56f, 0.72f, 0.56f, c); },
        ["cross"] = p => { var c = p.Tint ?? new Color(0.76f, 0.23f, 0.3f); p.R(0.16f, 0.16f, 0.68f, 0.68f, Color.White, 0.1f); p.R(0.42f, 0.24f, 0.16f, 0.52f, c); p.R(0.24f, 0.42f, 0.52f, 0.16f, c); },
        ["wheat"] = p => { var c = p.Tint ?? new Color(0.89f, 0.77f, 0.36f); p.L(0.5f, 0.9f, 0.5f, 0.3f, 0.05f, c); for (int i = 0; i < 3; i++) { p.C(0.42f, 0.3f + i * 0.15f, 0.07f, c); p.C(0.58f, 0.3f + i * 0.15f, 0.07f, c); } p.C(0.5f, 0.18f, 0.07f, c); },
        ["sack"] = p => { var c = p.Tint ?? new Color(0.9f, 0.86f, 0.76f); p.C(0.5f, 0.6f, 0.28f, c); p.T(0.36f, 0.22f, 0.64f, 0.22f, 0.5f, 0.4f, c); p.R(0.38f, 0.3f, 0.24f, 0.06f, Darken(c)); },
        ["herbs"] = p => { var c = p.Tint ?? new Color(0.42f, 0.6f, 0.23f); p.L(0.5f, 0.88f, 0.5f, 0.4f, 0.05f, Darken(c)); p.C(0.36f, 0.4f, 0.14f, c); p.C(0.64f, 0.4f, 0.14f, c); p.C(0.5f, 0.24f, 0.13f, c); },
        ["coin"] = p => { var c = p.Tint ?? new Color(0.88f, 0.7f, 0.23f); p.C(0.5f, 0.5f, 0.34f, Darken(c)); p.C(0.5f, 0.5f, 0.28f, c); p.R(0.45f, 0.32f, 0.1f, 0.36f, Darken(c)); },
        ["tool"] = p => { var c = p.Tint ?? new Color(0.49f, 0.42f, 0.33f); p.L(0.3f, 0.86f, 0.62f, 0.3f, 0.09f, new Color(0.6f, 0.42f, 0.25f)); p.T(0.5f, 0.14f, 0.86f, 0.3f, 0.62f, 0.46f, c); },
        ["blade"] = p => { var c = p.Tint ?? new Color(0.55f, 0.5f, 0.42f); p.L(0.2f, 0.8f, 0.74f, 0.26f, 0.1f, c); p.T(0.66f, 0.18f, 0.86f, 0.14f, 0.82f, 0.34f, Color.Lerp(c, Color.White, 0.3f)); },
        ["shield"] = p => { var c = p.Tint ?? new Color(0.48f, 0.33f, 0.2f); p.R(0.22f, 0.14f, 0.56f, 0.4f, c, 0.06f); p.T(0.22f, 0.52f, 0.78f, 0.52f, 0.5f, 0.9f, c); },
        // buildings
        ["house"] = p =>
        {
            var c = p.Tint ?? new Color(0.9f, 0.6f, 0.4f);
            p.R(0.2f, 0.46f, 0.6f, 0.4f, new Color(0.86f, 0.78f, 0.62f));
            // Only the roof takes the tint. Its base at 0.5 overlaps the wall top at 0.46, so it
            // must come after the walls to cover the join.
            p.T(0.1f, 0.5f, 0.5f, 0.14f, 0.9f, 0.5f, c);
            p.R(0.44f, 0.62f, 0.14f, 0.24f, new Color(0.45f, 0.3f, 0.18f));
        },
        ["hall"] = p =>
        {
            var c = p.Tint ?? new Color(0.75f, 0.22f, 0.17f);
            p.R(0.12f, 0.46f, 0.76f, 0.42f, new Color(0.82f, 0.74f, 0.6f));
            p.T(0.04f, 0.5f, 0.5f, 0.16f, 0.96f, 0.5f, c);
            p.R(0.42f, 0.6f, 0.16f, 0.28f, new Color(0.45f, 0.3f, 0.18f));
            // The pole reaches down to 0.2, past the roof's peak at 0.16, so it stands on the roof
            // without a gap. The flag starts at 0.51, the pole's right edge.
            p.R(0.47f, 0.02f, 0.04f, 0.18f, UITheme.Panel); p.T(0.51f, 0.02f, 0.51f, 0.12f, 0.66f, 0.07f, UITheme.Accent);
        },
        ["shed"] = p =>
        {
            var c = p.Tint ?? new Color(0.63f, 0.53f, 0.5f);
            p.R(0.14f, 0.4f, 0.72f, 0.48f, c);
            p.T(0.08f, 0.42f, 0.5f, 0.2f, 0.92f, 0.42f, Darken(c));
            p.RLines(0.36f, 0.56f, 0.28f, 0.32f, 0.05f, Darken(c));
        },
        ["fire"] = p =>
        {
            p.L(0.2f, 0.84f, 0.8f, 0.72f, 0.09f, new Color(0.5f, 0.32f, 0.18f)); p.L(0.2f, 0.72f, 0.8f, 0.84f, 0.09f, new Color(0.5f, 0.32f, 0.18f));
            // The flame is a disc with a triangle on top of it, so both must use the same colour;
            // the logs come first and the flame covers part of them.
            p.C(0.5f, 0.56f, 0.2f, p.Tint ?? new Color(1f, 0.44f, 0.26f)); p.T(0.3f, 0.54f, 0.5f, 0.12f, 0.7f, 0.54f, p.Tint ?? new Color(1f, 0.44f, 0.26f));
            p.C(0.5f, 0.6f, 0.1f, new Color(1f, 0.8f, 0.52f));
        },
        ["workshop"] = p =>
        {
            var c = p.Tint ?? new Color(0.6f, 0.5f, 0.4f);
            p.R(0.14f, 0.42f, 0.72f, 0.46f, c); p.T(0.1f, 0.44f, 0.9f, 0.44f, 0.9f, 0.18f, Darken(c));
            // The roof slopes up to the right and passes y 0.26 at the chimney's left edge, so a
            // chimney ending at 0.32 overlaps it.
            p.R(0.66f, 0.12f, 0.1f, 0.2f, UITheme.Panel); p.C(0.45f, 0.64f, 0.1f, UITheme.Accent);
        },
        ["farm"] = p => { var c = p.Tint ?? new Color(0.55f, 0.42f, 0.25f); p.R(0.1f, 0.3f, 0.8f, 0.56f, c, 0.05f); for (int i = 0; i < 4; i++) p.R(0.16f, 0.36f + i * 0.13f, 0.68f, 0.05f, UITheme.TextGood); },
        ["tree"] = p => { p.R(0.44f, 0.6f, 0.12f, 0.28f, new Color(0.5f, 0.32f, 0.18f)); p.T(0.18f, 0.66f, 0.5f, 0.1f, 0.82f, 0.66f, p.Tint ?? new Color(0.24f, 0.5f, 0.26f)); },
        // a broad-leaved tree: a round crown of three clumps over the trunk
        ["leafy_tree"] = p =>
        {
            var c = p.Tint ?? new Color(0.3f, 0.56f, 0.24f);
            p.R(0.44f, 0.56f, 0.12f, 0.32f, new Color(0.5f, 0.32f, 0.18f));
            p.C(0.34f, 0.46f, 0.18f, c); p.C(0.66f, 0.46f, 0.18f, c);
            // The lighter top clump goes last, over the inner edges of the two lower ones.
            p.C(0.5f, 0.32f, 0.22f, Color.Lerp(c, Color.White, 0.1f));
        },
        ["rock"] = p => { var c = p.Tint ?? new Color(0.55f, 0.54f, 0.52f); p.T(0.1f, 0.84f, 0.36f, 0.3f, 0.9f, 0.84f, c); p.T(0.36f, 0.3f, 0.62f, 0.24f, 0.9f, 0.84f, Color.Lerp(c, Color.White, 0.15f)); },
        ["bush"] = p => { var c = p.Tint ?? new Color(0.3f, 0.55f, 0.28f); p.C(0.34f, 0.6f, 0.2f, c); p.C(0.66f, 0.6f, 0.2f, c); p.C(0.5f, 0.44f, 0.22f, Color.Lerp(c, Color.White, 0.1f)); },
    };

    /// <summary>
    /// The colour is split off first, so "log#8B5A2B" is looked up as "log", and a colour that
    /// can't be parsed doesn't change the answer.
    /// </summary>
    public static bool Exists(string name) => Shapes.ContainsKey(Split(name).shape);

    /// <summary>
    /// Bare shape names without colours, straight from the table's keys; don't rely on their order.
    /// </summary>
    public static IEnumerable<string> Names => Shapes.Keys;

    /// <summary>
    /// The alpha multiplies each part's own alpha; at 0 the list drops every command, so nothing is
    /// added.
    /// </summary>
    public static void Draw(UIDrawList list, string name, UIRect rect, float alpha)
    {
        var (shape, tint) = Split(name);
        var pen = new Pen(list, rect, alpha, tint);
        // A misspelt name still shows up as a disc, dimmed when it has no tint, instead of
        // throwing or leaving a blank.
        if (Shapes.TryGetValue(shape, out var painter)) painter(pen);
        else pen.C(0.5f, 0.5f, 0.36f, tint ?? UITheme.TextDim);
    }

    /// <summary>
    /// Cuts at the first '#' and keeps that sign in the text given to the colour parser.
    /// "log#8B5A2B" gives "log" and the colour; with no '#', or with a colour that fails to parse,
    /// the tint is null and the painter uses its own colours.
    /// </summary>
    private static (string shape, Color? tint) Split(string name)
    {
        int hash = name.IndexOf('#');
        if (hash < 0) return (name, null);
        return (name[..hash], Color.TryParseHex(name[hash..], out var c) ? c : null);
    }

    /// <summary>
    /// Scales the three colour channels to 62% and keeps the alpha: the crate's red of 0.72 becomes
    /// about 0.45.
    /// </summary>
    private static Color Darken(Color c) => new(c.r * 0.62f, c.g * 0.62f, c.b * 0.62f, c.a);

    /// Draws in the unit square of the icon's rectangle.
    private sealed class Pen
    {
        private readonly UIDrawList list;
        private readonly UIRect r;
        private readonly float alpha;
        /// <summary>
        /// Null when the name gave no usable colour, so painters can fall back to a colour of their
        /// own with ??.
        /// </summary>
        public readonly Color? Tint;
        public Color Ink => Tint ?? UITheme.Text;

        public Pen(UIDrawList list, UIRect r, float alpha, Color? tint)
        {
            this.list = list; this.r = r; this.alpha = alpha; Tint = tint;
        }

        /// <summary>
        /// For a 32 by 32 rectangle at (100, 50), (0.5, 0.25) becomes (116, 58). Nothing is
        /// clamped, so values outside 0 to 1 land outside the icon.
        /// </summary>
        private Vector2 P(float x, float y) => new(r.x + x * r.w, r.y + y * r.h);
        private Color A(Color c) => c.WithAlpha(c.a * alpha);

        /// <summary>
        /// Position and size follow each axis, but the rounding follows the width alone.
        /// </summary>
        public void R(float x, float y, float w, float h, Color c, float round = 0) =>
            list.Rect(new UIRect(r.x + x * r.w, r.y + y * r.h, w * r.w, h * r.h), A(c), round * r.w);

        /// <summary>
        /// The thickness is at least one pixel, so outlines survive at small sizes: 0.06 of a 12
        /// pixel icon would be 0.72.
        /// </summary>
        public void RLines(float x, float y, float w, float h, float th, Color c) =>
            list.RectLines(new UIRect(r.x + x * r.w, r.y + y * r.h, w * r.w, h * r.h), A(c), MathF.Max(1, th * r.w));

        /// <summary>
        /// The radius follows the width alone, so discs stay round in a rectangle that isn't
        /// square, though their centres shift with its shape.
        /// </summary>
        public void C(float x, float y, float radius, Color c) => list.Circle(P(x, y), radius * r.w, A(c));
        public void T(float ax, float ay, float bx, float by, float cx, float cy, Color c) => list.Triangle(P(ax, ay), P(bx, by), P(cx, cy), A(c));
        /// <summary>
        /// Uses the same one pixel minimum as the outlines: 0.05 of a 16 pixel icon is 0.8, drawn
        /// as 1.
        /// </summary>
        public void L(float ax, float ay, float bx, float by, float th, Color c) => list.Line(P(ax, ay), P(bx, by), MathF.Max(1, th * r.w), A(c));
    }
}
