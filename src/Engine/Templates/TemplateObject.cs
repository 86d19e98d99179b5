namespace Moonhost.Engine.Templates;

/// <summary>An authored scene object with its components in attach order and its children in order.</summary>
public sealed class TemplateObject(string name)
{
    public string Name { get; set; } = name;

    /// <summary>Local id that references inside the same document use; null when nothing refers to it.</summary>
    public string? Id { get; set; }

    public bool Active { get; set; } = true;

    public int Layer { get; set; }

    public string Tag { get; set; } = DefaultTag;

    public List<TemplateComponent> Components { get; } = [];

    public List<TemplateObject> Children { get; } = [];

    public const string DefaultTag = "Untagged";

    /// <summary>This object and all below it, parents before children.</summary>
    public IEnumerable<TemplateObject> DepthFirst()
    {
        var stack = new Stack<TemplateObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }
}
