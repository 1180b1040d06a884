using System.Globalization;
using System.IO;
using System.Text;

namespace SkylineSwing.Engine;

/// <summary>
/// Prints the loaded scenes' hierarchy, one object a line: path, tag, active flag, world position, the screen
/// rectangle of an interface object (x, y from the bottom left, width, height in pixels; empty for others) and
/// the components.
/// </summary>
public static class SceneDump
{
    public static void Write(TextWriter w)
    {
        var sb = new StringBuilder();
        foreach (var go in EngineRuntime.Current.scenes.AllObjects())
        {
            sb.Clear();
            var p = go.transform.position;
            sb.Append(go.GetPath()).Append('\t').Append(go.tag).Append('\t')
              .Append(go.activeInHierarchy ? "active" : go.activeSelf ? "inactive-parent" : "inactive").Append('\t')
              .Append(string.Format(CultureInfo.InvariantCulture, "({0:0.###}, {1:0.###}, {2:0.###})", p.x, p.y, p.z)).Append('\t');
            if (go.transform is RectTransform rt)
            {
                var r = rt.GetScreenRect();
                sb.Append(string.Format(CultureInfo.InvariantCulture, "[{0:0.#}, {1:0.#}, {2:0.#}, {3:0.#}]", r.x, r.y, r.width, r.height));
            }
            sb.Append('\t');
            for (int i = 0; i < go.components.Count; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append(go.components[i].GetType().Name);
            }
            w.WriteLine(sb.ToString());
        }
    }
}
