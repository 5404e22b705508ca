/*
 * Draws repeatedly from Util's random helpers and checks the bounds: integers exclude max, floats
 * may reach it.
 */
namespace Fernwick.Host.Tests;

public sealed class RandomTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, -2)]
    [InlineData(7, 8)]
    public void IntegersStayBelowMax(int min, int max)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < 500; i++)
        {
            var n = Util.Random(min, max);
            Assert.InRange(n, min, max - 1);
            seen.Add(n);
        }
        // Every allowed value must turn up: 0 to 3 allows three, and 500 draws make a miss
        // practically impossible.
        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(3f, 3f)]
    public void FloatsStayInsideTheClosedRange(float min, float max)
    {
        for (var i = 0; i < 200; i++)
        {
            Assert.InRange(Util.Random(min, max), min, max);
            Assert.InRange(Util.GetRandom(min, max), min, max);
        }
    }
}
