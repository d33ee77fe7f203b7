/*
 * Converts each bound [Positive] value to double and reports zero or less, such as 0 or -2.
 */
namespace Hearthvale.Engine;

/// Numbers marked [Positive] that content set to zero or less.
public sealed class PositiveNumbersLint : IContentLint
{
    public void Check(ContentLintContext context)
    {
        foreach (var f in context.Fields)
        {
            // Null would convert to 0 and be reported, so it is skipped.
            if (!f.Info.IsDefined(typeof(PositiveAttribute), inherit: false) || f.Value == null) continue;
            if (Convert.ToDouble(f.Value, System.Globalization.CultureInfo.InvariantCulture) <= 0)
                context.Report(f.File, f.Line, f.Field, $"must be above 0, got {f.Value}");
        }
    }
}
