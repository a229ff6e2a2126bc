/*
 * Tests how an error panel opens, closes and gathers text for users and for developers. The
 * constructor builds a panel with two text views, hands them to the container and runs one frame,
 * so the tests begin with a settled, closed panel. What a new message does to existing text
 * depends on whether the panel is open at that moment: open means append after a blank line,
 * closed means replace.
 */
using Halcyonworks.ErrorHandling;
using Lumera.Engine;

namespace Lumera.App.Tests.Events;

public sealed class ErrorMessageContainerTests : IDisposable
{
    private readonly TestGame test = new();
    private readonly SceneObject panel;
    private readonly TextView user;
    private readonly TextView dev;
    private readonly ErrorMessageContainer errors;

    public ErrorMessageContainerTests()
    {
        panel = new SceneObject("Error Panel");
        user = new SceneObject("User Text", panel.Transform).AddComponent<TextView>();
        // Starting text that lets the tests tell replacing from appending.
        dev = new SceneObject("Dev Text", panel.Transform).AddComponent<TextView>(t => t.Text = "earlier detail");
        errors = new SceneObject("Errors").AddComponent<ErrorMessageContainer>(e =>
        {
            e.containerParent = panel;
            e.errorTextUser = user;
            e.errorTextDev = dev;
        });
        test.Frames(1);
    }

    public void Dispose() => test.Dispose();

    [Fact]
    public void ThePanelStartsClosed() => Assert.False(errors.IsOpen);

    [Fact]
    public void UserErrorsOpenThePanelAndPileUpWhileItIsOpen()
    {
        errors.ShowErrorUser("A");
        Assert.True(errors.IsOpen);
        Assert.Equal("A", user.Text);

        errors.ShowErrorUser("B");
        Assert.Equal("A\r\n\r\nB", user.Text);
    }

    [Fact]
    public void ADeveloperErrorAloneReplacesItsTextAndLeavesThePanelClosed()
    {
        // The panel is closed here, so "earlier detail" is overwritten.
        errors.ShowErrorDev("X");

        Assert.False(errors.IsOpen);
        Assert.Equal("X", dev.Text);
    }

    [Fact]
    public void UserThenDeveloperErrorAddsTheDetailToWhatTheDeveloperTextHeld()
    {
        errors.ShowErrorUser("Sign-in failed.");
        // The user error has just opened the panel, so this detail is appended to "earlier detail"
        // instead of replacing it.
        errors.ShowErrorDev("401 from the identity service");

        Assert.Equal("Sign-in failed.", user.Text);
        Assert.Equal("earlier detail\r\n\r\n401 from the identity service", dev.Text);
    }

    [Fact]
    public void AfterClosingTheNextUserErrorStandsAlone()
    {
        errors.ShowErrorUser("old");
        errors.Close();
        Assert.False(errors.IsOpen);
        // Closing leaves the old text in place; the next user error is what replaces it.
        Assert.Equal("old", user.Text);

        errors.ShowErrorUser("C");

        Assert.Equal("C", user.Text);
    }

    [Fact]
    public void APanelUnderAnInactiveParentIsNotOpen()
    {
        var holder = new SceneObject("Holder");
        panel.Transform.SetParent(holder.Transform);
        holder.SetActive(false);

        errors.ShowErrorUser("hidden");

        // The panel itself was switched on, yet IsOpen also depends on its parents being active.
        Assert.True(panel.ActiveSelf);
        Assert.False(errors.IsOpen);
    }
}
