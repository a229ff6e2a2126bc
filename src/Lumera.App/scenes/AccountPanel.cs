using System.Numerics;
using Halcyonworks.Networking;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>The account panel of "Main": the user's name and e-mail address, the profile editor and sign-out, opened by a button in the top right corner.</summary>
public static class AccountPanel
{
    public const string ToggleLabel = "Account";

    public const string SavedText = "Profile saved";

    public static readonly Color SavedColor = new(0.45f, 0.85f, 0.50f);

    /// <summary>Builds the button and the closed panel on a canvas of their own.</summary>
    public static void Build()
    {
        var canvas = ControlFactory.CreateCanvas("Account Canvas");
        canvas.SortOrder = 10;
        var root = canvas.Transform;

        var panel = UiLook.Panel(root, "Account Panel", new Vector2(1, 0), new Vector2(-Layout.Margin, Layout.PanelTop), Layout.PanelSize);
        var inPanel = panel.Transform;
        // In the top bar's right end, level with the drawer buttons at its left.
        UiLook.Button(root, "Account Button", ToggleLabel, new Vector2(1, 0), new Vector2(-Layout.Margin, Layout.ToggleTop), Layout.ToggleSize,
            () => panel.SceneObject.SetActive(!panel.SceneObject.ActiveSelf));

        var name = text(inPanel, "Full Name", "…", 22, Layout.NameAt, Layout.RowSize);
        name.SceneObject.AddComponent<DisplayAccountDetailsText>(d => d.chosenAccountDetail = AccountDetails.FullName);
        var address = text(inPanel, "E-mail Address", string.Empty, 15, Layout.AddressAt, Layout.RowSize);
        address.Color = UiLook.QuietTextColor;
        address.SceneObject.AddComponent<DisplayAccountDetailsText>(d => d.chosenAccountDetail = AccountDetails.Email);

        var email = field(inPanel, "E-mail", "E-mail", Layout.EmailAt);
        // Shown, never saved: the address belongs to the sign-in.
        email.Interactable = false;
        var firstName = field(inPanel, "First Name", "First name", Layout.FirstNameAt);
        var lastName = field(inPanel, "Last Name", "Last name", Layout.LastNameAt);
        var phone = field(inPanel, "Phone", "Phone", Layout.PhoneAt);

        var save = ControlFactory.CreateButton(inPanel, "Save", "Save", Layout.ButtonSize);
        FormControls.Place(save.Rect, Layout.SaveAt, Layout.ButtonSize);
        save.NormalColor = UiLook.AccentColor;
        save.HighlightedColor = UiLook.AccentColor.Multiply(new Color(1.1f, 1.1f, 1.1f));
        save.PressedColor = UiLook.AccentColor.Multiply(new Color(0.8f, 0.8f, 0.8f));
        var loading = text(inPanel, "Loading", "Loading…", 16, Layout.StatusAt, Layout.StatusSize);
        var saved = text(inPanel, "Saved", SavedText, 16, Layout.StatusAt, Layout.StatusSize);
        saved.Color = SavedColor;

        var signOut = ControlFactory.CreateButton(inPanel, "Sign Out", "Sign out", Layout.ButtonSize);
        FormControls.Place(signOut.Rect, Layout.SignOutAt, Layout.ButtonSize);
        var logout = signOut.SceneObject.AddComponent<LogoutUser>();
        signOut.OnClick.Add(logout.Logout);

        var errors = ErrorPanel.Build(root);
        panel.SceneObject.AddComponent<RemoteResource>();
        var form = panel.SceneObject.AddComponent<EditUserProfileForm>(f =>
        {
            f.emailInputField = email;
            f.firstNameInputField = firstName;
            f.lastNameInputField = lastName;
            f.phoneInputField = phone;
            f.updateButton = save;
            f.loadingIndicator = loading.SceneObject;
            f.profileUpdatedBanner = saved.SceneObject;
            f.errorMessageContainer = errors;
        });
        save.OnClick.Add(form.UpdateUserProfile);
        panel.SceneObject.SetActive(false);
    }

    private static InputField field(Transform panel, string name, string label, Vector2 at)
    {
        text(panel, name + " Label", label, 14, at - new Vector2(0, Layout.LabelHeight + 2), new Vector2(Layout.RowSize.X, Layout.LabelHeight));
        return FormControls.Field(panel, name, label, at, Layout.FieldSize);
    }

    private static TextView text(Transform parent, string name, string value, float size, Vector2 at, Vector2 extent)
    {
        var view = FormControls.Text(parent, name, value, size, at, extent);
        view.Color = UiLook.TextColor;
        return view;
    }

    /// <summary>Where the controls sit: the button and the panel from the window's top right, the panel's controls from its top left.</summary>
    public static class Layout
    {
        public const float Margin = 12;

        public const float ToggleTop = 8;

        public static readonly Vector2 ToggleSize = new(124, 32);

        /// <summary>Just under the top bar; the panel ends above the status line of a 960x540 window.</summary>
        public const float PanelTop = 56;

        public static readonly Vector2 PanelSize = new(380, 452);

        public static readonly Vector2 RowSize = new(332, 28);

        public const float LabelHeight = 18;

        public static readonly Vector2 FieldSize = new(332, 36);

        public static readonly Vector2 NameAt = new(24, 18);

        public static readonly Vector2 AddressAt = new(24, 46);

        public static readonly Vector2 EmailAt = new(24, 100);

        public static readonly Vector2 FirstNameAt = new(24, 162);

        public static readonly Vector2 LastNameAt = new(24, 224);

        public static readonly Vector2 PhoneAt = new(24, 286);

        public static readonly Vector2 ButtonSize = new(150, 42);

        public static readonly Vector2 SaveAt = new(24, 338);

        public static readonly Vector2 StatusAt = new(190, 338);

        public static readonly Vector2 StatusSize = new(166, 42);

        public static readonly Vector2 SignOutAt = new(24, 396);

        public static Vector2 ToggleCentre(Vector2 window) => new(window.X - Margin - (ToggleSize.X / 2), ToggleTop + (ToggleSize.Y / 2));

        /// <summary>A point of the panel, given from its top left, in a window of <paramref name="window"/> pixels.</summary>
        public static Vector2 OnScreen(Vector2 window, Vector2 inPanel) => new Vector2(window.X - Margin - PanelSize.X, PanelTop) + inPanel;

        public static Vector2 FirstNameCentre(Vector2 window) => OnScreen(window, FirstNameAt + (FieldSize / 2));

        public static Vector2 SaveCentre(Vector2 window) => OnScreen(window, SaveAt + (ButtonSize / 2));

        public static Vector2 SignOutCentre(Vector2 window) => OnScreen(window, SignOutAt + (ButtonSize / 2));
    }
}
