using Lumera.Engine;

/// <summary>Keeps at most one sliding side drawer open.</summary>
public sealed class DrawerManager : Component
{
    public SceneObject? openDrawer;

    /// <summary>Opens <paramref name="drawerToOpen"/>, closing the open one; the open drawer's own button closes it.</summary>
    public void OpenDrawer(SceneObject drawerToOpen)
    {
        var wasOpen = openDrawer;
        CloseAllDrawers();
        if (drawerToOpen != wasOpen)
        {
            openDrawer = drawerToOpen;
            drawerToOpen.GetComponent<TweenUIPosition>()?.Move();
        }
    }

    public void CloseAllDrawers()
    {
        if (openDrawer is null)
        {
            return;
        }
        openDrawer.GetComponent<TweenUIPosition>()?.Restore();
        openDrawer = null;
    }
}
