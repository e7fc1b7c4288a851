/*
 * Pins down how CSS colours and lengths are parsed and how the cookie jar matches origins. The
 * parsers are called directly with text and compared with exact values, with null standing for a
 * colour that paints nothing. The cookie test fills one jar step by step, so its expected strings
 * depend on the order of the Set calls.
 */
using Zindle.Platform.Graphics;
using Zindle.Platform.Web;
using Zindle.Platform.Web.Layout;

namespace Zindle.Platform.Tests.Web;

public class CssValuesTests
{
    /// <summary>
    /// Fractional alpha is cut, not rounded: 0.5 * 255 = 127.5 gives 127. Short hex doubles each
    /// digit, so the 8 in #0f8 becomes 88 hex, which is 136.
    /// </summary>
    [Theory]
    [InlineData("rgba(255, 0, 0, 1)", 255, 0, 0, 255)]
    [InlineData("rgba(0, 0, 0, 0.5)", 0, 0, 0, 127)]
    [InlineData("rgb(10 20 30)", 10, 20, 30, 255)]
    [InlineData("#0f8", 0, 255, 136, 255)]
    [InlineData("#11223380", 17, 34, 51, 128)]
    [InlineData("navy", 0, 0, 128, 255)]
    public void Colours_are_read_from_every_computed_form(string css, int r, int g, int b, int a) =>
        Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), CssValues.ParseColor(css));

    [Theory]
    [InlineData("transparent")]
    [InlineData("rgba(1, 2, 3, 0)")]
    [InlineData("#12")]
    [InlineData("")]
    public void Transparent_and_broken_colours_read_as_none(string css) => Assert.Null(CssValues.ParseColor(css));

    [Theory]
    [InlineData("12px", 12, false)]
    [InlineData("1.5em", 30, false)]
    [InlineData("2rem", 32, false)]
    [InlineData("40%", 40, true)]
    [InlineData("0", 0, false)]
    public void Lengths_resolve_units_against_font_and_root_sizes(string css, float value, bool percent)
    {
        var len = CssValues.ParseLength(css, fontSize: 20, rootFontSize: 16)!.Value;
        Assert.Equal(value, len.Value, 3);
        Assert.Equal(percent, len.IsPercent);
        // A percentage stays unresolved until a base is given: 40% of 200 is 80, twice the stored
        // 40. Other lengths ignore the base.
        Assert.Equal(percent ? value * 2 : value, len.Resolve(200), 3);
    }

    [Fact]
    public void Cookies_are_kept_per_origin_and_replaced_by_name()
    {
        var jar = new CookieJar();
        jar.Set("https://Media.Example", "a=1; Path=/; Secure");
        jar.Set("https://media.example/", "b=2");
        jar.Set("https://media.example/", "a=3");
        jar.Set("https://other.example:8443/", "c=4");
        // Input that is no origin is dropped without an exception.
        jar.Set("not an origin", "d=5");

        // Case and the trailing slash do not split an origin, and attributes such as Path are not
        // returned. Setting a again replaces its value but keeps its place before b.
        Assert.Equal("a=3; b=2", jar.Get("https://media.example/pictures/x.png"));
        Assert.Equal("c=4", jar.Get("https://other.example:8443/"));
        // Port and scheme belong to the origin, so neither of these two sees the cookies stored
        // above.
        Assert.Equal("", jar.Get("https://other.example/"));
        Assert.Equal("", jar.Get("http://media.example/"));
    }
}
