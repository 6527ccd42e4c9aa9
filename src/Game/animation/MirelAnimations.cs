namespace Zibworks.Game;

/// <summary>
/// The shipped animation documents as templates: "Animations/NAME" is a UI object with a
/// <see cref="MirelCanvasAnimator"/> imported from Animations/NAME.json, its layer objects built and
/// its pictures (Animations/NAME/SYMBOL-0001 …) in its library. Copies share the pictures and
/// never parse the document again.
/// </summary>
public static class MirelAnimations
{
    public const string Folder = "Animations";

    /// <summary>The template of a document (built on first use), or null with a warning when the document is missing.</summary>
    public static SceneObject Template(string document) => Assets.Load<SceneObject>(Register(document));

    /// <summary>Makes the document's template loadable by its path (nothing is built yet); returns the path.</summary>
    public static string Register(string document)
    {
        string path = Folder + "/" + document;
        Assets.RegisterTemplate(path, () => BuildTemplate(document));
        return path;
    }

    /// <summary>A copy of the document's template under <paramref name="parent"/>, showing its default pose.</summary>
    public static MirelCanvasAnimator Create(string document, Transform parent)
    {
        var template = Template(document);
        if (template == null) return null;
        var copy = SceneObject.Instantiate(template, parent);
        return copy.GetComponent<MirelCanvasAnimator>();
    }

    private static SceneObject BuildTemplate(string document)
    {
        var text = Assets.Load<TextAsset>(Folder + "/" + document);
        if (text == null) return null;
        var root = Assets.NewTemplateRoot(document, rect: true);
        var anim = root.AddComponent<MirelCanvasAnimator>();
        anim.jsonText = text;
        anim.Rebuild();
        anim.LoadLibrarySprites(Folder + "/" + document);
        anim.Draw(true);
        return root;
    }
}
