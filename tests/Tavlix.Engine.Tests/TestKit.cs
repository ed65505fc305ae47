/*
 * Builds the small scenes the tests need and records lifecycle hooks. AddButton builds on Box, and
 * both attach the node to the given parent, so positions are relative to that parent's own.
 */
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix.Engine.Tests;

/// <summary>Small builders for test scenes.</summary>
internal static class TestKit
{
    public static Node Box(Node parent, string name, float x, float y, float w, float h, int order = 0)
    {
        // Order is set before the node is attached, so it enters the parent's children at its
        // final place.
        var n = new Node(name) { Position = new Vector2(x, y), Size = new Vector2(w, h), Order = order };
        parent.AddChild(n);
        return n;
    }

    public static Button AddButton(Node parent, string name, float x, float y, float w = 200, float h = 100, int order = 0)
    {
        var n = Box(parent, name, x, y, w, h, order);
        // The Image gives the button a visible surface; the hover and disabled tints are read from
        // it.
        n.AddComponent<Image>();
        return n.AddComponent<Button>();
    }

    /// <summary>Records the hooks a component receives, in order.</summary>
    public sealed class Probe : Component
    {
        public List<string> Calls { get; } = [];
        public Action? OnUpdate { get; set; }

        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void Start() => Calls.Add("Start");

        protected override void Update()
        {
            // Recorded before the callback runs, so the entry is there even when the callback
            // throws.
            Calls.Add("Update");
            OnUpdate?.Invoke();
        }

        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }
}
