namespace Moonhost.Content.Build;

/// <summary>Where the build reports how far it is.</summary>
public interface IBuildProgress
{
    /// <summary>A new stage with <paramref name="total"/> steps begins.</summary>
    void Begin(string stage, int total);

    /// <summary>One step of the current stage is done.</summary>
    void Step(string item);
}
