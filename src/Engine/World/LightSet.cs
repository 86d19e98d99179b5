namespace Moonhost.Engine.World;

/// <summary>The up to four lights that shine on one draw: indices into the frame's lights.</summary>
public struct LightSet
{
    public const int Max = 4;

    private int _a, _b, _c, _d;

    public int Count { get; private set; }

    public readonly int this[int i] => i switch
    {
        0 => _a,
        1 => _b,
        2 => _c,
        3 => _d,
        _ => throw new ArgumentOutOfRangeException(nameof(i)),
    };

    internal void Add(int light)
    {
        switch (Count)
        {
            case 0: _a = light; break;
            case 1: _b = light; break;
            case 2: _c = light; break;
            case 3: _d = light; break;
            default: return;
        }
        Count++;
    }
}
