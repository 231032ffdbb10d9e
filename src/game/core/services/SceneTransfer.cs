using Engine;

namespace Tubrio.Game.Services;

/// <summary>
/// The scene transition: a black full-screen cover above every canvas, kept across scenes. Its "In" state fades it in
/// and calls "TransferInStart"/"TransferInEnd", its "Out" state fades it out and calls "TransferOutStart"/"TransferOutEnd";
/// it runs on unscaled time so a paused game still changes scene, and it never takes a tap.
/// </summary>
public static class SceneTransfer
{
    public const float Duration = 0.35f;
    public const int SortOrder = 1000;

    public static StateAnimator Create(LifeCircleManager hub)
    {
        var root = Nodes.Create("SceneTransfer");
        Nodes.Persist(root);
        root.AddComponent<UiCanvas>().SortOrder = SortOrder;
        var cover = Nodes.Create("Cover", root.Transform);
        cover.AddComponent<UiRect>().Stretch();
        var image = cover.AddComponent<UiImage>();
        image.Color = Color.Black;
        image.RaycastTarget = false;
        var group = cover.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        group.Interactable = false;

        var animator = cover.AddComponent<StateAnimator>();
        animator.Unscaled = true;
        animator.Controller = new AnimController("Idle")
            .State(new AnimState("Idle", 0).Curve(AnimProperty.Alpha, (0, 0)))
            .State(new AnimState("In", Duration).Curve(AnimProperty.Alpha, (0, 0), (Duration, 1))
                .Event(0, "TransferInStart").Event(Duration, "TransferInEnd"))
            .State(new AnimState("Out", Duration) { Next = "Idle" }.Curve(AnimProperty.Alpha, (0, 1), (Duration, 0))
                .Event(0, "TransferOutStart").Event(Duration, "TransferOutEnd"))
            .Transition(null, "In", "In")
            .Transition(null, "Out", "Out");
        hub.BindTransferEvents(cover);
        hub.TransferAnimator = animator;
        return animator;
    }
}
