using System.Numerics;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>What the sign-in form and the account panel share: input fields of one look, labels, controls pinned by their top left.</summary>
internal static class FormControls
{
    public static readonly Color FieldColor = new(0.95f, 0.96f, 0.98f);

    /// <summary>Enough for any e-mail address, name or phone number a person types.</summary>
    public const int FieldCharacterLimit = 128;

    /// <summary>An input field of <paramref name="size"/> at <paramref name="at"/> from its parent's top left.</summary>
    public static InputField Field(Transform parent, string name, string placeholder, Vector2 at, Vector2 size)
    {
        var input = ControlFactory.CreateInputField(parent, name, placeholder, size);
        Place(input.Rect, at, size);
        input.SceneObject.GetComponent<Image>()!.Color = FieldColor;
        input.CharacterLimit = FieldCharacterLimit;
        return input;
    }

    /// <summary>A left-aligned text of <paramref name="extent"/> at <paramref name="at"/> from its parent's top left, which clicks pass through.</summary>
    public static TextView Text(Transform parent, string name, string value, float size, Vector2 at, Vector2 extent)
    {
        var view = ControlFactory.CreateText(parent, name, value, size, extent);
        Place(view.Rect, at, extent);
        view.Alignment = Alignment.MiddleLeft;
        view.HitTestable = false;
        return view;
    }

    /// <summary>Pins a control by its top left to a point measured from its parent's top left.</summary>
    public static void Place(ControlRect rect, Vector2 at, Vector2 size) => rect.Place(Vector2.Zero, at, size);
}
