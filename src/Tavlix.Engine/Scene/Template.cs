namespace Tavlix.Engine;

/// <summary>A named recipe for a subtree (a screen, a list row, a token).</summary>
public sealed class Template
{
    private readonly Func<Node> _build;

    public string Name { get; }

    public Template(string name, Func<Node> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        _build = build;
    }

    /// <summary>Builds a new instance; it is added under <paramref name="parent"/> when one is given.</summary>
    public Node Instantiate(Node? parent = null)
    {
        var node = _build() ?? throw new InvalidOperationException($"Template '{Name}' built nothing.");
        if (string.IsNullOrEmpty(node.Name) || node.Name == "Node") node.Name = Name;
        parent?.AddChild(node);
        return node;
    }

    public override string ToString() => Name;
}
