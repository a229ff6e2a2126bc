using System.Numerics;
using Lumera.Data;
using Lumera.Engine;

/// <summary>The Remove button on a dataset row of "On this device", left of its switch: the dataset goes, its files with it.</summary>
public static class RemoveDeviceDatasetButton
{
    public const string Name = "Remove Button";
    public const string Label = "Remove";
    public static readonly Vector2 Size = new(70, 24);

    /// <summary>Its top-right corner from the row's.</summary>
    public static readonly Vector2 Offset = new(-(SelectionPanels.SwitchWidth + 20), (SelectionPanels.DatasetRowHeight - 24) / 2);

    public static void AddTo(SceneObject row, DatasetMetadata dataset)
    {
        // The name ends short of the button.
        if (row.Transform.Find("Label")?.SceneObject.GetComponent<TextView>() is { } label)
        {
            label.Fill(12, 0, -Offset.X + Size.X + 8, 0);
        }
        var button = UiLook.Button(row.Transform, Name, Label, new Vector2(1, 0), Offset, Size, () =>
        {
            if (PanelChildren.FindManager(row.Game) is { } manager && dataset.id is { } id)
            {
                manager.RemoveDeviceDataset(id);
            }
        });
        button.SceneObject.GetComponentInChildren<TextView>()!.FontSize = UiLook.SmallFontSize;
    }
}
