using System.Text;
using Engine;

namespace EngineUi.Tests;

/// <summary>Checks that a value a code setter refuses is refused from a template file too.</summary>
internal static class FileRefusal
{
    /// <summary>
    /// Instantiates one object with one component configured by <paramref name="fields"/> and expects
    /// the file refused as a whole: an error naming the field, and nothing of it in the world.
    /// </summary>
    public static void Expect<T>(UiScene scene, string fields, string fieldName, string extraComponents = "")
        where T : Component
    {
        var json = $$"""{ "objects": [ { "name": "Obj", "components": [ {{extraComponents}} { "type": "{{typeof(T).FullName}}", "fields": {{fields}} } ] } ] }""";
        var template = ObjectTemplate.Parse(Encoding.UTF8.GetBytes(json), "t.template.json", "t");
        var error = Assert.Throws<SceneDataException>(() => scene.Engine.Instantiate(template));
        Assert.Contains($"field \"{fieldName}\"", error.Message);
        Assert.DoesNotContain(scene.Engine.World.Roots, r => r.Name == "Obj");
    }
}
