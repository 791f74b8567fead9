using System.Text.Json.Nodes;
using Engine;
using Game.Progression;

namespace Game.Data;

/// <summary>
/// A JSON document kept as one compact text under one preference key, loaded once and written back whole after
/// every change.
/// </summary>
public class Database
{
    public JsonObject nodes = new();

    public virtual string GetKey() => "";

    /// <summary>Reads the document; empty, malformed or non-object text gives an empty document (with a warning).</summary>
    public virtual void Load()
    {
        var text = Prefs.GetString(GetKey(), "");
        nodes = StoreJson.ParseObject(text, GetKey());
    }

    /// <summary>Writes the whole document under the key.</summary>
    public virtual void Update()
    {
        Prefs.SetString(GetKey(), nodes.ToJsonString());
    }
}
