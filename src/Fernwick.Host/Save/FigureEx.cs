/*
 * Forwards to the operators of Figure, which unmask the operands and leave them unchanged, so
 * results are plain numbers; a null Figure throws in arithmetic but is accepted by Equal.
 */
using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>The arithmetic and equality of <see cref="Figure"/> as named operations, for scripts.</summary>
[LuaBind]
public static class FigureEx
{
    public static double Add(Figure a, Figure b) => a + b;
    public static double Add(Figure a, double b) => a + b;
    public static double Add(double a, Figure b) => a + b;
    public static double Sub(Figure a, Figure b) => a - b;
    public static double Sub(Figure a, double b) => a - b;
    public static double Sub(double a, Figure b) => a - b;
    public static double Multiply(Figure a, Figure b) => a * b;
    public static double Multiply(Figure a, double b) => a * b;
    public static double Multiply(double a, Figure b) => a * b;
    /// <summary>
    /// Floating-point division does not throw on zero: 6 / 0 gives infinity and 0 / 0 gives NaN,
    /// which a NUMBER cell refuses.
    /// </summary>
    public static double Divide(Figure a, Figure b) => a / b;
    public static double Divide(Figure a, double b) => a / b;
    public static double Divide(double a, Figure b) => a / b;
    /// <summary>
    /// References are compared first, so two nulls are equal and a Figure holding NaN equals
    /// itself, though not another one holding NaN.
    /// </summary>
    public static bool Equal(Figure? a, Figure? b) => a == b;
    public static bool Equal(Figure? a, double b) => a == b;
    public static bool Equal(double a, Figure? b) => a == b;
}
