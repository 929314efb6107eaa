/*
 * Turns pointer events into public drag figures for other code to read: begin and end both pass
 * through OnDrag, which measures the step, and OnUpdate shrinks that step while a held finger
 * rests.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>Tracks a drag: last step, total move and a flick strength that fades after the finger stops.</summary>
public class UIDragEvent : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public float deltaDrag, deltaDragX, deltaDragY;
    public Vector2 movePos;
    public bool isDragPress, isDraging;
    public Vector2 beforeDragPoint, begionDragPos;
    public float maxDragForce = 30;
    public float zeroToDelay = 0.1f;
    public float flowTIme;
    public float speed = 30;

    public void OnBeginDrag(PointerEventData e)
    {
        isDragPress = true;
        begionDragPos = e.Position;
        OnDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        // With no earlier point the current one is used, so the first step is zero instead of a
        // jump from the origin.
        if (beforeDragPoint == Vector2.Zero) beforeDragPoint = e.Position;
        var d = e.Position - beforeDragPoint;
        deltaDrag = d.Length();
        deltaDragX = d.X; deltaDragY = d.Y;
        beforeDragPoint = e.Position;
        movePos = e.Position - begionDragPos;
        flowTIme = (float)Clock.RealtimeSinceStartup;
    }

    public void OnEndDrag(PointerEventData e)
    {
        isDragPress = false;
        OnDrag(e);
        deltaDragY = Math.Clamp(deltaDragY, -maxDragForce, maxDragForce);
    }

    protected override void OnUpdate()
    {
        if (!isDragPress || Clock.RealtimeSinceStartup - flowTIme <= zeroToDelay) return;
        // The cap at 1 keeps a long frame from pushing the values past zero. At speed 30 a frame
        // of 1/60 s gives k = 0.5 and halves them.
        var k = Math.Clamp(Clock.DeltaTime * speed, 0f, 1f);
        deltaDrag -= deltaDrag * k;
        deltaDragX -= deltaDragX * k;
        deltaDragY -= deltaDragY * k;
    }
}
