using System;
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// One family of generated art, each picture painted once and kept for the process. A key names everything its
/// picture is painted from, so the pictures of a release's start can come painted already (<see cref="ArtPack"/>).
/// </summary>
public sealed class ArtCache
{
    private readonly string _family;
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public ArtCache(string family) { _family = family; }

    public Sprite Get(string key, Func<Sprite> make)
    {
        lock (_sprites)
        {
            if (_sprites.TryGetValue(key, out var s)) return s;
            using (ArtPack.Picture(_family + "/" + key)) s = make();
            _sprites[key] = s;
            return s;
        }
    }
}
