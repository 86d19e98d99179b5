using System.Runtime.CompilerServices;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;

namespace Localization;

/// <summary>
/// The localized texts alive in one loop, active or not, so that a language switch reaches all
/// of them in the frame of the load. A text joins when it first shows its key's text and leaves
/// when it is destroyed.
/// </summary>
internal sealed class LocalizedTexts
{
    private static readonly ConditionalWeakTable<EngineLoop, LocalizedTexts> ByLoop = new();

    private readonly HashSet<ILocalizedText> texts = [];
    private readonly List<ILocalizedText> pass = [];

    public int Count => texts.Count;

    public static LocalizedTexts Of(EngineLoop loop) => ByLoop.GetValue(loop, static _ => new LocalizedTexts());

    /// <summary>Re-texts the current loop's texts; nothing without a loop.</summary>
    public static void RelocalizeCurrentLoop()
    {
        if (EngineLoop.IsLoopThread)
            Of(EngineLoop.Current).RelocalizeAll();
    }

    /// <summary>Adds <paramref name="text"/> to the texts of <paramref name="owner"/>'s loop; the set to leave when it is destroyed.</summary>
    public static LocalizedTexts Join(ILocalizedText text, SceneObject owner)
    {
        var set = Of(owner.Loop);
        set.texts.Add(text);
        return set;
    }

    public bool Contains(ILocalizedText text) => texts.Contains(text);

    public void Remove(ILocalizedText text) => texts.Remove(text);

    /// <summary>Each text looks its key up again; one that fails is logged and the others go on.</summary>
    public void RelocalizeAll()
    {
        pass.Clear();
        pass.AddRange(texts);
        foreach (var text in pass)
        {
            if (text.Component.IsDestroyed)
            {
                // Never woken, so never told it was destroyed.
                texts.Remove(text);
                continue;
            }

            try
            {
                text.Relocalize();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }

        pass.Clear();
    }
}
