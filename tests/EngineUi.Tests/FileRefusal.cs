using System.Text;
using Engine;

namespace EngineUi.Tests;

/// <summary>Checks that a value a code setter refuses is refused from a template file too.</summary>
internal static class FileRefusal
{
    /// <summary>
    /// Instantiates one object with one component configured by <paramref name="fields"/> and expects the
    /// value refused: either the load fails, or the error is logged naming the field and the component
    /// keeps a safe value (<paramref name="stillSafe"/>).
    /// </summary>
    public static void Expect<T>(UiScene scene, string fields, string fieldName, Func<T, bool> stillSafe, string extraComponents = "")
        where T : Component
    {
        var json = $$"""{ "objects": [ { "name": "Obj", "components": [ {{extraComponents}} { "type": "{{typeof(T).FullName}}", "fields": {{fields}} } ] } ] }""";
        var template = ObjectTemplate.Parse(Encoding.UTF8.GetBytes(json), "t.template.json", "t");
        var errors = new List<string>();
        LogMessageHandler handler = (text, _, type) => { if (type is LogType.Error or LogType.Exception) errors.Add(text); };
        scene.Engine.Log.MessageReceived += handler;
        try
        {
            SceneObject obj;
            try { obj = scene.Engine.Instantiate(template); }
            catch (Exception ex)
            {
                Assert.Contains(fieldName, ex.ToString());
                return;
            }
            Assert.Contains(errors, e => e.Contains(fieldName, StringComparison.Ordinal));
            Assert.True(stillSafe(obj.GetComponent<T>()!), $"{fieldName} from a file kept a refused value");
            obj.Destroy();
        }
        finally
        {
            scene.Engine.Log.MessageReceived -= handler;
        }
    }
}
