/*
 * Proves that UI state cannot be changed from a thread other than the one that made the scene. The
 * test builds a scene, collects named calls (property setters found by reflection, other members
 * listed by hand), then runs them one after another through OnWorker, each on a new thread. A call
 * passes only if it throws WrongThreadException; the names of the rest are gathered into one
 * failure message.
 */
using System.Reflection;
using Engine;
using Engine.Ui;
using TestSupport;

namespace EngineUi.Tests;

/// <summary>UI state belongs to the engine's main thread, as the rest of the game state does.</summary>
public class UiThreadCheckTests
{
    [Fact]
    public void Every_public_setter_and_mutator_of_the_ui_refuses_a_worker_thread()
    {
        using var scene = new UiScene();
        var canvas = UiBuilder.Canvas("Page");
        var button = UiBuilder.Button(canvas.SceneObject, "Button", "Go", ColorRgba.White, UiScene.V(0.5f, 0.5f), UiScene.V(0, 0), UiScene.V(100, 40));
        var area = button.GetComponent<RectArea>()!;
        var ui = scene.Ui;

        // Every public setter of every UI component, the base class's Enabled included, set to its own
        // value: a check that sits after an "unchanged" shortcut is caught too.
        var components = typeof(UiSystem).Assembly.GetTypes()
            .Where(t => t.IsPublic && !t.IsAbstract && typeof(Component).IsAssignableFrom(t))
            .Select(t => new SceneObject(t.Name, canvas.SceneObject).AddComponent(t));
        // The components query above is lazy: its objects are created while the loop below runs,
        // on the test's own thread. Enumerating it again would create a second set.
        var calls = new List<(string Name, Action Call)>();
        foreach (var component in components)
        {
            foreach (var property in component.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                // GetSetMethod() returns null for a missing or non-public setter, and an indexer
                // could not be called with a value alone.
                if (property.GetSetMethod() is not { } setter || property.GetIndexParameters().Length > 0) continue;
                // Read here, on the test's thread, so that the worker runs nothing but the setter.
                var value = property.GetValue(component);
                calls.Add(($"{component.GetType().Name}.{property.Name}", () => setter.Invoke(component, [value])));
            }
        }
        // The scan above sees component properties only, so a new public method that changes UI
        // state needs its own entry here.
        calls.AddRange(new (string, Action)[]
        {
            ("PushButton.AddClickListener", () => button.AddClickListener(() => { })),
            ("PushButton.RemoveClickListener", () => button.RemoveClickListener(() => { })),
            ("PushButton.RemoveAllClickListeners", () => button.RemoveAllClickListeners()),
            ("PushButton.Click", () => button.Click()),
            ("RectArea.PlaceAt", () => area.PlaceAt(UiScene.V(0, 0), UiScene.V(0, 0), UiScene.V(10, 10))),
            ("RectArea.Stretch", () => area.Stretch()),
            ("UiSystem.DispatchPointer", () => ui.DispatchPointer(200, 150, true)),
            ("UiSystem.DefaultLanguage", () => ui.DefaultLanguage = "fr"),
            ("UiSystem.MarkLayoutDirty", () => ui.MarkLayoutDirty()),
            ("UiSystem.BuildFrame", () => ui.BuildFrame()),
            ("UiSystem.DispatchKey", () => ui.DispatchKey(UiKey.Back)),
            ("UiSystem.DispatchShortcut", () => ui.DispatchShortcut('r')),
            ("UiSystem.LoadTexture", () => ui.LoadTexture("none.png")),
            ("UiSystem.MaxTextureSize", () => ui.MaxTextureSize = ui.MaxTextureSize),
        });
        // An empty list would pass the final check, so two known setters prove that the scan found
        // something.
        Assert.Contains(calls, c => c.Name == "TextLabel.Text");
        Assert.Contains(calls, c => c.Name == "ValueBar.Value");

        // No exception and an exception of another type both count as allowed. LoadTexture, for
        // example, must refuse the thread before it can complain about the file.
        var allowed = calls.Where(c => OnWorker(c.Call) is not WrongThreadException).Select(c => c.Name).ToList();

        Expect.Equal(0, allowed.Count, () => "changed UI state from a worker thread: " + string.Join(", ", allowed));
    }

    private static Exception? OnWorker(Action call)
    {
        // Written by the worker and read after Join, which guarantees that the value is visible
        // here. It stays null if the call returns normally.
        Exception? caught = null;
        var worker = new Thread(() =>
        {
            // Exceptions must be caught on the worker, where an unhandled one would end the test
            // process. Setters called by reflection wrap theirs in TargetInvocationException, so
            // the inner one is taken.
            try { call(); }
            catch (TargetInvocationException ex) { caught = ex.InnerException; }
            catch (Exception ex) { caught = ex; }
        });
        worker.Start();
        worker.Join();
        return caught;
    }
}
