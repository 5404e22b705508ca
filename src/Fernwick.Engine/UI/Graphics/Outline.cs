namespace Fernwick.Engine;

/// <summary>
/// A shadow drawn four times, at (±x, ±y) of <see cref="Shadow.effectDistance"/>, which rings the
/// graphic. The stream is the four copies (+x+y, +x−y, −x+y, −x−y), then the graphic's own mesh.
/// </summary>
public class Outline : Shadow
{
    protected override void AddCopies(List<UIVertex> source, List<UIVertex> into)
    {
        var d = effectDistance;
        AddCopy(source, into, d.x, d.y);
        AddCopy(source, into, d.x, -d.y);
        AddCopy(source, into, -d.x, d.y);
        AddCopy(source, into, -d.x, -d.y);
    }
}
