/*
 * Checks the Lua source text that GetRawInfo renders from a bake record, character by character
 * where possible. Full texts come from NavMeshInfoSamples; the other tests change a few fields and
 * look at the lines affected. Together they cover escaping, numbers that Lua cannot write as
 * literals, independence from the current culture, and the fields left out.
 */
using System.Globalization;
using NavMeshSuite;

namespace Gameplay.Tests.NavMesh;

public sealed class NavMeshExternalInfoTextTests
{
    [Fact]
    public void SampleRecordRendersTheExactLuaText() =>
        Assert.Equal(NavMeshInfoSamples.SampleText, NavMeshInfoSamples.Sample().GetRawInfo());

    [Fact]
    public void AllDefaultRecordRendersZerosEmptyTextsAndFalse() =>
        Assert.Equal(NavMeshInfoSamples.DefaultText, new NavMeshExternalInfo().GetRawInfo());

    [Fact]
    public void TextsAreEscapedAsLuaLiterals()
    {
        var text = NavMeshInfoSamples.Awkward().GetRawInfo();

        // Starts from the default text and swaps single lines, so any other difference fails too.
        // Control characters need three digits: in \0012 the 2 is a character of its own, whereas
        // a short \12 would be read as a line feed.
        Assert.Equal(
            NavMeshInfoSamples.DefaultText
                .Replace("  version = '',", "  version = 'it\\'s \"v2\"',")
                .Replace("  bake_date_time = '',", "  bake_date_time = 'C:\\\\bake\\\\2026',")
                .Replace("    agent_type_name = '',", "    agent_type_name = 'line one\\nline two\\r\\nend',")
                .Replace("    collect_objects = '',", "    collect_objects = 'tab\\there\\001\\0012',")
                .Replace("    use_geometry = '',", "    use_geometry = '洞穴',")
                .Replace("    layer_mask = ''", "    layer_mask = '\\\\\\''"),
            text);
        Assert.DoesNotContain('\r', text);
    }

    /// <summary>
    /// Lua has no literal for NaN or infinity, so they are written as divisions that yield them.
    /// Finite values keep seven significant digits, turning 123456789 into 1.234568E+08.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, "0/0")]
    [InlineData(float.PositiveInfinity, "1/0")]
    [InlineData(float.NegativeInfinity, "-1/0")]
    [InlineData(1e20f, "1E+20")]
    [InlineData(123456789f, "1.234568E+08")]
    [InlineData(-0.0001f, "-0.0001")]
    public void SpecialAndExtremeNumbersStayLuaNumbers(float value, string expected)
    {
        var text = new NavMeshExternalInfo { agentRadius = value }.GetRawInfo();
        // The indent, comma and line end are part of the search, so the whole value has to match
        // and not just its beginning.
        Assert.Contains($"    agent_radius = {expected},\n", text);
    }

    [Fact]
    public void DecimalCommaCultureStillWritesPoints()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(NavMeshInfoSamples.SampleText, NavMeshInfoSamples.Sample().GetRawInfo());
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE"); // writes a true minus sign
            Assert.Equal(NavMeshInfoSamples.SampleText, NavMeshInfoSamples.Sample().GetRawInfo());
        }
        finally
        {
            // In a finally block, so that a failed assert does not leave the thread with a foreign
            // number format for later tests.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void HeightsAreNotRendered()
    {
        // All other numbers in this record are 0, so a 77 or 88 in the text could only come from
        // the two heights.
        var text = new NavMeshExternalInfo { boundsSizeY = 77f, boundsCenterY = 88f }.GetRawInfo();
        Assert.DoesNotContain("77", text);
        Assert.DoesNotContain("88", text);
    }
}
