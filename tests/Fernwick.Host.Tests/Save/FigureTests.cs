/*
 * Checks that Figure computes and compares like the double it wraps while holding that number in
 * another form in memory. The tests go through both the operators and the FigureEx helpers, then
 * read the private fields by reflection. They share no state; each builds its own figures.
 */
using System.Reflection;

namespace Fernwick.Host.Tests.Save;

public class FigureTests
{
    [Fact]
    public void Arithmetic_gives_plain_numbers_with_every_operand_kind()
    {
        var six = new Figure(6);
        var two = new Figure(2);
        Assert.Equal([8.0, 4.0, 12.0, 3.0], new[] { six + two, six - two, six * two, six / two });
        Assert.Equal([8.0, 4.0, 12.0, 3.0], new[] { six + 2, six - 2, six * 2, six / 2 });
        // With the plain number on the left, 2 - 6 = -4 and 2 / 6 = 1/3 expose operands taken in
        // the wrong order.
        Assert.Equal([8.0, -4.0, 12.0, 1.0 / 3], new[] { 2 + six, 2 - six, 2 * six, 2 / six });
        Assert.Equal([8.0, 4.0, 12.0, 3.0], new[] { FigureEx.Add(six, two), FigureEx.Sub(six, 2), FigureEx.Multiply(2, six), FigureEx.Divide(six, two) });
    }

    [Fact]
    public void Equality_and_hash_follow_the_value()
    {
        var a = new Figure(1.5);
        var b = new Figure(1.5);
        Assert.True(a == b && a == 1.5 && 1.5 == a && a.Equals(b) && FigureEx.Equal(a, b) && FigureEx.Equal(a, 1.5));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        b.value = 2;
        Assert.True(a != b && a != 2 && !FigureEx.Equal(2, a) && !a.Equals(b));
        Assert.False(a == (Figure?)null);
        Assert.True((Figure?)null == (Figure?)null);
    }

    [Fact]
    public void The_value_is_not_kept_as_itself_in_memory()
    {
        var figure = new Figure(123456.75);
        var bits = BitConverter.DoubleToInt64Bits(123456.75);
        // Field values come back boxed, so OfType below picks them by exact type: longs are
        // compared with the double's raw bits, doubles with the number itself.
        var stored = typeof(Figure).GetFields(BindingFlags.Instance | BindingFlags.NonPublic).Select(f => f.GetValue(figure)).ToArray();
        Assert.NotEmpty(stored);
        Assert.DoesNotContain(bits, stored.OfType<long>());
        Assert.DoesNotContain(123456.75, stored.OfType<double>());
        Assert.Equal(123456.75, figure.value);
    }
}
