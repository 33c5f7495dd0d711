namespace Hollerun.Engine.Core;

/// <summary>Templates registered by resource path.</summary>
public static class Resources
{
    public static Prefab? Load(string path) => Runtime.World.LoadTemplate(path);
}
