namespace Moonhost.Engine.Physics;

/// <summary>Hears of the leaves a box query meets; false stops the walk.</summary>
internal interface ITreeVisitor
{
    bool Visit(int item);
}
