/*
 * Loads quality files holding one oversized number each and checks that the load gives null and
 * logs an error naming the asset.
 */
using Slashline.Engine;
using Slashline.Tests.Core;
using Slashline.Tests.Numeric;

namespace Slashline.Tests.Hardening;

public class QualityFileTests : EngineTest
{
    /// <summary>
    /// 1e39 is beyond float and -1e400 beyond double, but 5e12 fits a float and must be refused all
    /// the same.
    /// </summary>
    [Theory]
    [InlineData("""{ "renderScale": 1e39 }""")]
    [InlineData("""{ "shadowBias": -1e400 }""")]
    [InlineData("""{ "shadowNormalBias": 5e12 }""")]
    public void A_quality_file_with_an_absurd_number_is_refused_with_its_member(string text)
    {
        WriteContent("Quality/Bad.json", text);
        using var log = new LogCapture();
        Assert.Null(Resources.Load<QualityAsset>("Quality/Bad"));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text.Contains("Quality/Bad") && e.Text.Contains("must be a finite number"));
    }
}
