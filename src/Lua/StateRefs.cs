namespace Moonhost.Lua;

/// <summary>Registry references to the prelude's helpers and the state's own tables.</summary>
internal sealed class StateRefs
{
    public int Wrap0;
    public int Wrap1;
    public int WrapN;
    public int Index;
    public int Handler;
    public int TracebackBox;
    public int MakeIndex;
    public int MakeNewIndex;
    public int Source;
    public int ObjectCache;
    public int Searchers;
}
