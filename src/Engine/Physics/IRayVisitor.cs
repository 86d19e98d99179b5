namespace Moonhost.Engine.Physics;

/// <summary>Hears of the leaves a ray meets; answers the distance still worth searching (negative stops).</summary>
internal interface IRayVisitor
{
    float Visit(int item, float bestDistance);
}
