using System.Numerics;

namespace Tunelark.Editors;

/// <summary>A saved stage layout ("scene.json"): its name, author and placed pictures.</summary>
public sealed class SceneData
{
    public string sceneName = "";
    public string sceneAuthor = "";
    public List<SceneObject> objects = new();
    /// <summary>Written as (0, 0); not read.</summary>
    public Vector2 protagonistPos;
    public Vector2 opponentPos;
    public Vector2 metronomePos;
}

/// <summary>One placed picture of a stage.</summary>
public sealed class SceneObject
{
    /// <summary>World position of the picture's bottom-left corner.</summary>
    public Vector2 position;
    /// <summary>Scale x and y (1 = the picture's own size at 100 pixels per unit).</summary>
    public Vector2 size;
    public Quaternion rotation;
    /// <summary>Drawing order among the stage's pictures: higher is in front.</summary>
    public int layer;
    /// <summary>The picture's file name in the stage's "images" folder.</summary>
    public string fileName = "";
}
