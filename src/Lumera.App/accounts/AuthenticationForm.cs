using Lumera.Engine;

/// <summary>The sign-in form: e-mail and password, the log-in and register buttons and their two error lines.</summary>
public sealed class AuthenticationForm : Component
{
    internal InputField? email;
    internal InputField? password;
    internal TextView? loginErrorMessage;
    internal TextView? registerErrorMessage;

    // A press that came before the identity service was ready, done as soon as it is.
    private Action? pending;

    private Authentication? authentication => Singleton<Authentication>.Of(Game);

    public void LogIn() => submit("Login", (a, email, password) => a.Login(email, password));

    public void Register() => submit("Register", (a, email, password) => a.Register(email, password));

    // Enter in the password field logs in, as a desktop user expects; not while a sign-in is already under way.
    protected override void OnCreated() => password?.OnSubmit.Add(_ =>
    {
        if (authentication is { IsLoading: false })
        {
            LogIn();
        }
    });

    // The cursor starts in the e-mail field; only now is the control event system there to keep track of it.
    protected override void OnFirstFrame() => email?.ActivateInputField();

    protected override void OnFrame()
    {
        if (loginErrorMessage is not null)
        {
            loginErrorMessage.Text = authentication?.LoginError ?? string.Empty;
        }
        if (registerErrorMessage is not null)
        {
            registerErrorMessage.Text = authentication?.RegisterError ?? string.Empty;
        }
        if (pending is { } press && authentication is { IsReady: true })
        {
            pending = null;
            press();
        }
        if (Game.Input.IsKeyPressed(Key.Tab) && email is { IsFocused: true })
        {
            password?.ActivateInputField();
        }
    }

    private void submit(string word, Action<Authentication, string, string> start)
    {
        if (authentication is not { } a)
        {
            return;
        }
        if (!a.IsReady)
        {
            pending = () => submit(word, start);
            return;
        }
        // The password is never written to the log.
        Game.Log.Info($"{word} {email?.Text}");
        start(a, email?.Text ?? string.Empty, password?.Text ?? string.Empty);
    }
}
