using System.Numerics;
using Halcyonworks.Caching;
using Halcyonworks.Networking;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>The scene "Login": the sign-in form on a card in the middle of the window, the location start-up and the error panel.</summary>
public static class LoginScene
{
    public static readonly Color BackgroundColor = new(0.10f, 0.15f, 0.23f);

    public static readonly Color ErrorColor = new(0.78f, 0.12f, 0.12f);

    public const string BusyText = "Signing in…";

    public const string PrivacyLinkText = "Privacy policy";

    public static readonly Color LinkColor = new(0.55f, 0.75f, 1f);

    /// <summary>The demo account of the embedded services, shown on the form so that a first run can sign in at once.</summary>
    public sealed record DemoAccount(string Email, string Password);

    /// <summary>Registers the scene; <paramref name="demo"/> is set while the program runs on its embedded services.</summary>
    public static void Register(Game game, DemoAccount? demo = null) => game.Scenes.Register(SceneNames.Login, _ =>
    {
        // Read while the user signs in, so that "Main" neither reads it on the frame's thread nor waits for it.
        DiskCache.ReadIndexAhead(game);
        Build(demo);
    });

    /// <summary>The hint under the form while the program runs on its embedded services.</summary>
    public static string DemoHint(DemoAccount demo) =>
        $"Running on the built-in demo services.\nDemo account: {demo.Email}   Password: {demo.Password}";

    /// <summary>Builds the scene's objects in the loaded scene.</summary>
    public static void Build(DemoAccount? demo)
    {
        var canvas = ControlFactory.CreateCanvas();
        var background = ControlFactory.CreateImage(canvas.Transform, "Background", BackgroundColor, Vector2.Zero);
        background.Rect.Stretch();
        background.HitTestable = false;

        buildForm(canvas.Transform);
        if (demo is not null)
        {
            var hint = ControlFactory.CreateText(canvas.Transform, "Demo Hint", DemoHint(demo), 18, Layout.HintSize);
            hint.Rect.Place(new Vector2(0.5f, 0.5f), Layout.HintOffset, Layout.HintSize);
            hint.Alignment = Alignment.UpperCenter;
            hint.Color = new Color(0.85f, 0.90f, 0.97f);
            hint.HitTestable = false;
        }
        privacyLink(canvas.Transform);
        var errors = ErrorPanel.Build(canvas.Transform);

        MainWiring.EnsureLogBear(canvas.SceneObject.Game);
        var permissions = new SceneObject("Permissions").AddComponent<RequestPermissions>();
        // The sign-in state outlives the scene: a later visit wires the surviving one to this scene's pieces.
        var authentication = Singleton<Authentication>.Of(canvas.SceneObject.Game) ?? buildAuthentication();
        authentication.permissionHelper = permissions;
        authentication.errorMessageContainer = errors;
    }

    /// <summary>The privacy policy before signing in, in the system's browser: it needs no account.</summary>
    private static void privacyLink(Transform canvas)
    {
        var link = ControlFactory.CreateButton(canvas, "Privacy Policy", PrivacyLinkText, Layout.PrivacyLinkSize);
        link.Rect.Place(new Vector2(1, 0), Layout.PrivacyLinkOffset, Layout.PrivacyLinkSize);
        link.SceneObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.08f);
        var label = link.SceneObject.GetComponentInChildren<TextView>()!;
        label.Color = LinkColor;
        label.FontSize = 16;
        var browser = link.SceneObject.AddComponent<OpenURL>();
        link.OnClick.Add(() => browser.GoToURL(WebPortal.PageUrl(WebView.WebViewDestination.PrivacyPolicy, null, null)));
    }

    private static Authentication buildAuthentication()
    {
        var o = new SceneObject("Authentication");
        o.AddComponent<RemoteResource>();
        return o.AddComponent<Authentication>();
    }

    private static void buildForm(Transform canvas)
    {
        var card = ControlFactory.CreateImage(canvas, "Sign-in Form", Color.White, Layout.CardSize);
        card.Rect.Place(new Vector2(0.5f, 0.5f), Layout.CardOffset, Layout.CardSize);
        var inCard = card.Transform;

        var title = ControlFactory.CreateText(canvas, "Title", "Lumera", 44, Layout.TitleSize);
        title.Rect.Place(new Vector2(0.5f, 0.5f), Layout.TitleOffset, Layout.TitleSize);
        title.Alignment = Alignment.MiddleCenter;
        title.Color = Color.White;
        title.HitTestable = false;

        FormControls.Text(inCard, "Heading", "Sign in to see your datasets around you", 20, Layout.HeadingAt, Layout.HeadingSize);
        FormControls.Text(inCard, "E-mail Label", "E-mail", 16, Layout.EmailAt - new Vector2(0, Layout.LabelHeight + 4), new Vector2(Layout.FieldSize.X, Layout.LabelHeight));
        var email = field(inCard, "E-mail", "you@example.org", Layout.EmailAt);
        FormControls.Text(inCard, "Password Label", "Password", 16, Layout.PasswordAt - new Vector2(0, Layout.LabelHeight + 4), new Vector2(Layout.FieldSize.X, Layout.LabelHeight));
        var password = field(inCard, "Password", "Your password", Layout.PasswordAt);
        password.Password = true;
        password.MaskCharacter = '•';
        var loginError = errorLine(inCard, "Login Error", Layout.LoginErrorAt);

        var buttons = ControlFactory.CreateRect(inCard, "Buttons", Layout.ButtonsSize);
        FormControls.Place(buttons, Layout.ButtonsAt, Layout.ButtonsSize);
        var logIn = ControlFactory.CreateButton(buttons.Transform, "Log In", "Log in", Layout.ButtonSize);
        FormControls.Place(logIn.Rect, Vector2.Zero, Layout.ButtonSize);
        logIn.NormalColor = ControlFactory.AccentColor;
        logIn.HighlightedColor = new Color(0.28f, 0.58f, 0.96f);
        logIn.PressedColor = new Color(0.16f, 0.40f, 0.75f);
        logIn.SceneObject.GetComponentInChildren<TextView>()!.Color = Color.White;
        var register = ControlFactory.CreateButton(buttons.Transform, "Register", "Register", Layout.ButtonSize);
        FormControls.Place(register.Rect, new Vector2(Layout.ButtonsSize.X - Layout.ButtonSize.X, 0), Layout.ButtonSize);
        register.NormalColor = new Color(0.90f, 0.92f, 0.95f);

        var busy = FormControls.Text(inCard, "Busy", BusyText, 20, Layout.ButtonsAt, Layout.ButtonsSize);
        busy.Alignment = Alignment.MiddleCenter;
        busy.SceneObject.SetActive(false);
        var registerError = errorLine(inCard, "Register Error", Layout.RegisterErrorAt);

        card.SceneObject.AddComponent<HideIfAuthenticationLoading>(h =>
        {
            h.HideWhenLoading = [buttons.SceneObject];
            h.ShowWhenLoading = [busy.SceneObject];
        });
        var form = card.SceneObject.AddComponent<AuthenticationForm>(f =>
        {
            f.email = email;
            f.password = password;
            f.loginErrorMessage = loginError;
            f.registerErrorMessage = registerError;
        });
        logIn.OnClick.Add(form.LogIn);
        register.OnClick.Add(form.Register);
    }

    private static InputField field(Transform card, string name, string placeholder, Vector2 at) =>
        FormControls.Field(card, name, placeholder, at, Layout.FieldSize);

    private static TextView errorLine(Transform card, string name, Vector2 at)
    {
        var line = FormControls.Text(card, name, string.Empty, 15, at, Layout.ErrorLineSize);
        line.Color = ErrorColor;
        line.Wrap = true;
        return line;
    }

    /// <summary>Where the form's controls sit: the card in the window's middle, the controls from the card's top left.</summary>
    public static class Layout
    {
        public static readonly Vector2 CardSize = new(440, 360);

        /// <summary>The card's centre from the window's centre.</summary>
        public static readonly Vector2 CardOffset = new(0, 10);

        public static readonly Vector2 TitleSize = new(440, 56);

        public static readonly Vector2 TitleOffset = new(0, CardOffset.Y - (CardSize.Y / 2) - 44);

        public static readonly Vector2 HeadingAt = new(32, 22);

        public static readonly Vector2 HeadingSize = new(376, 30);

        public const float LabelHeight = 20;

        public static readonly Vector2 FieldSize = new(376, 40);

        public static readonly Vector2 EmailAt = new(32, 88);

        public static readonly Vector2 PasswordAt = new(32, 164);

        public static readonly Vector2 ErrorLineSize = new(376, 38);

        public static readonly Vector2 LoginErrorAt = new(32, 208);

        public static readonly Vector2 ButtonsAt = new(32, 252);

        public static readonly Vector2 ButtonsSize = new(376, 46);

        public static readonly Vector2 ButtonSize = new(182, 46);

        public static readonly Vector2 RegisterErrorAt = new(32, 306);

        public static readonly Vector2 HintSize = new(700, 56);

        public static readonly Vector2 HintOffset = new(0, CardOffset.Y + (CardSize.Y / 2) + 22 + (HintSize.Y / 2));

        public static readonly Vector2 PrivacyLinkSize = new(160, 30);

        /// <summary>The link's top-right corner from the window's: clear of the card and the demo hint, which fill the height of a 960x540 window.</summary>
        public static readonly Vector2 PrivacyLinkOffset = new(-16, 16);

        public static Vector2 PrivacyLinkCentre(Vector2 window) => new Vector2(window.X, 0) + PrivacyLinkOffset + new Vector2(-PrivacyLinkSize.X / 2, PrivacyLinkSize.Y / 2);

        /// <summary>A point of the card, given from its top left, in a window of <paramref name="window"/> pixels.</summary>
        public static Vector2 OnScreen(Vector2 window, Vector2 inCard) => (window / 2) + CardOffset - (CardSize / 2) + inCard;

        public static Vector2 EmailCentre(Vector2 window) => OnScreen(window, EmailAt + (FieldSize / 2));

        public static Vector2 PasswordCentre(Vector2 window) => OnScreen(window, PasswordAt + (FieldSize / 2));

        public static Vector2 LogInCentre(Vector2 window) => OnScreen(window, ButtonsAt + (ButtonSize / 2));

        public static Vector2 RegisterCentre(Vector2 window) => OnScreen(window, ButtonsAt + new Vector2(ButtonsSize.X - (ButtonSize.X / 2), ButtonSize.Y / 2));

        public static Vector2 LoginErrorCentre(Vector2 window) => OnScreen(window, LoginErrorAt + (ErrorLineSize / 2));
    }
}
