/*
 * Keeps a list of the streamed world's active chunks and draws it as a scrolling column of
 * buttons. Update gets the scene from Map and brings _listed in line with the scene's chunk order,
 * logging when something changed. OnGUI draws from that list, and a pressed button passes its
 * chunk to Report, which logs the verdict of IsLoaded.
 */
using System.Numerics;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Gui;
using Vexa.Engine.Rendering;

namespace Vexa.Client.DevTools;

/// <summary>
/// Lists the streamed world's chunks that are in, one button each in a scroll view; pressing one logs whether
/// every widget of the chunk shows.
/// </summary>
public sealed class TestSceneChunks : Behaviour
{
    public const float Width = 200f;
    public const float ButtonHeight = 30f;

    private readonly List<SceneChunk> _listed = new();
    private SuperScene? _map;
    private Vector2 _scroll;
    private bool _missingLogged;

    /// <summary>The chunks the list shows now.</summary>
    public IReadOnlyList<SceneChunk> Listed => _listed;

    /// <summary>True when every widget of the chunk has renderers, its first one drawing (itself or batched), and has finished entering.</summary>
    public static bool IsLoaded(SceneChunk chunk, bool log)
    {
        // The loop does not stop at the first failure, so with logging on each widget with a
        // renderer problem gets its own line. A chunk without widgets counts as loaded.
        var loaded = true;
        foreach (var widget in chunk.Widgets)
        {
            var renderers = widget.Renderers;
            // Has to come before renderers[0] is read, which would throw on an empty array.
            if (renderers.Length == 0)
            {
                loaded = false;
                if (log)
                {
                    Log.Warning("Widget(" + widget.WidgetAsset.WidgetID + "),renderer enable is null");
                }

                continue;
            }

            // A batched renderer draws through its chunk's combined mesh.
            if (!renderers[0].Enabled && !renderers[0].IsBatched)
            {
                loaded = false;
                if (log)
                {
                    Log.Warning("Widget(" + widget.WidgetAsset.WidgetID + "),renderer enable is false!");
                }

                continue;
            }

            // An unfinished entry makes the chunk count as not loaded but, unlike the two cases
            // above, writes no line.
            if (!widget.IsEnterCompleted())
            {
                loaded = false;
            }
        }

        return loaded;
    }

    /// <summary>What pressing a chunk's button does.</summary>
    public static void Report(SceneChunk chunk)
    {
        var loaded = IsLoaded(chunk, log: true);
        Log.Warning(chunk.ChunkData.SceneName + " , loaded :" + (loaded ? "true" : "false") + "\n" + chunk);
    }

    protected override void Update()
    {
        if (Map() is not { } map)
        {
            return;
        }

        var changed = false;
        var i = 0;
        foreach (var chunk in map.Chunks)
        {
            if (!chunk.IsActive)
            {
                continue;
            }

            // Compares place by place and cuts the tail at the first difference, so Add lands at
            // index i. With A, B, C listed and A, C active, B and C are removed at index 1 and C
            // is added back.
            if (i >= _listed.Count || _listed[i] != chunk)
            {
                changed = true;
                if (i < _listed.Count)
                {
                    _listed.RemoveRange(i, _listed.Count - i);
                }

                _listed.Add(chunk);
            }

            i++;
        }

        // Catches chunks gone from the end, which the loop cannot notice: with A, B listed and
        // only A active, i ends at 1 and B is cut here.
        if (i < _listed.Count)
        {
            changed = true;
            _listed.RemoveRange(i, _listed.Count - i);
        }

        if (changed)
        {
            Log.Info($"TestSceneChunks: {_listed.Count} chunks in: {string.Join(", ", _listed.Select(static c => c.ChunkData.SceneName))}");
        }
    }

    protected override void OnGUI()
    {
        var height = Screen.Height;
        var content = _listed.Count * ButtonHeight;
        // The buttons narrow only when a scroll bar is needed: 20 chunks take 600 pixels, which is
        // too tall for a 500 pixel screen.
        var inner = content > height ? Width - Gui.Skin.ScrollBarWidth : Width;
        _scroll = Gui.BeginScrollView(new Rect(0f, 0f, Width, height), _scroll, new Rect(0f, 0f, inner, content));
        // The press is remembered and reported after EndScrollView, so nothing in Report runs
        // while the scroll view is still open.
        SceneChunk? pressed = null;
        for (var i = 0; i < _listed.Count; i++)
        {
            if (Gui.Button(new Rect(0f, i * ButtonHeight, inner, ButtonHeight), _listed[i].ChunkData.SceneName))
            {
                pressed = _listed[i];
            }
        }

        Gui.EndScrollView();
        if (pressed is not null)
        {
            Report(pressed);
        }
    }

    private SuperScene? Map()
    {
        // Searches again on each call while no live scene is cached, so a world loaded later is
        // picked up; the warning is logged once.
        if (!EngineObject.IsAlive(_map))
        {
            _map = SuperScene.FindActive();
            if (_map is null && !_missingLogged)
            {
                _missingLogged = true;
                Log.Warning("TestSceneChunks: no streamed world scene; nothing to list");
            }
        }

        return _map;
    }
}
