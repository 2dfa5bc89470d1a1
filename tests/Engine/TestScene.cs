/*
 * Shared helpers for the engine tests: a controller that journals the calls it receives, and
 * builders for a scene with its host and for image boxes. Tests add a Probe, drive the host, then
 * read Journal or act from inside a frame through OnUpdate.
 */
using System.Collections;
using System.Numerics;
using Casus.Platform;

namespace Casus.Tests;

/// <summary>A controller that records what the engine calls on it, in order, into a shared journal.</summary>
[StartsRoutine("Ticker")]
internal sealed class Probe : Controller
{
    /// <summary>
    /// Can be replaced, so several probes can write to one list; Id then tells their entries apart.
    /// </summary>
    public List<string> Journal = new();
    public string Id = "probe";
    public bool DisableInCreate;
    public Action? OnUpdate;

    private void Note(string what) => Journal.Add($"{Id}.{what}");

    protected override void OnCreate()
    {
        Note("OnCreate");
        if (DisableInCreate) Enabled = false;
    }

    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");

    protected override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke();
    }

    protected override void OnBackground(bool pause) => Note($"Pause({pause})");

    public IEnumerator Ticker()
    {
        while (true)
        {
            // Noted before the wait, so the first tick needs no time to pass.
            Note("Tick");
            yield return new WaitSeconds(1f);
        }
    }

    public void Poke() => Note("Poke");

    public void PokeWith(bool flag) => Note($"Poke({flag})");

    public void PokeObject(UIObject o) => Note($"Poke({o.Name})");
}

internal static class TestScene
{
    public static (HeadlessHost Host, Scene Scene) Empty(IPreferences? prefs = null)
    {
        var scene = new Scene(Scene.DefaultCanvas);
        return (new HeadlessHost(scene, prefs), scene);
    }

    /// <summary>An object with an image at a rectangle given by its top-left corner and size, on the canvas.</summary>
    public static UIObject Box(Scene scene, string name, float x, float y, float w, float h, UIObject? parent = null)
    {
        var o = scene.Create(name, parent);
        // With anchors and pivot at zero, the position is the top-left corner and the size does
        // not depend on the parent's.
        o.AnchorMin = o.AnchorMax = Vector2.Zero;
        o.Pivot = Vector2.Zero;
        o.AnchoredPosition = new Vector2(x, y);
        o.SizeDelta = new Vector2(w, h);
        // The hit test finds the object only because it has an image.
        o.AddComponent(new Image());
        return o;
    }
}
