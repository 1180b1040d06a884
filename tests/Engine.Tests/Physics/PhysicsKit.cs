using System;
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Engine.Tests.PhysicsLayer;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class PhysicsKit
{
    public static Rigidbody2D Box(string name, Vector2 pos, Vector2 size, RigidbodyType2D type = RigidbodyType2D.Dynamic, Transform? parent = null, float mass = 1f)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = new Vector3(pos.x, pos.y, 0f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = type;
        rb.mass = mass;
        go.AddComponent<BoxCollider2D>().size = size;
        return rb;
    }

    /// <summary>Runs frames until exactly <paramref name="steps"/> more fixed steps have been taken.</summary>
    public static void StepFixed(TestEngine e, int steps)
    {
        double target = Time.fixedTime + steps * (double)Time.fixedDeltaTime - 1e-5;
        while (Time.fixedTime < target) e.Step(1);
    }

    public static BoxCollider2D StaticBox(string name, Vector2 pos, Vector2 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(pos.x, pos.y, 0f);
        var c = go.AddComponent<BoxCollider2D>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>A horizontal chain of segments hinged end to end, the first one pinned to the world at <paramref name="start"/>.</summary>
    public static List<HingeJoint2D> HingeChain(int count, Vector2 start, float length = 1f, float thickness = 0.2f)
    {
        var joints = new List<HingeJoint2D>();
        Rigidbody2D? prev = null;
        for (int i = 0; i < count; i++)
        {
            var rb = Box("Segment" + i, new Vector2(start.x + length * (i + 0.5f), start.y), new Vector2(length, thickness));
            var hinge = rb.gameObject.AddComponent<HingeJoint2D>();
            hinge.anchor = new Vector2(-length * 0.5f, 0f);
            hinge.connectedBody = prev;
            joints.Add(hinge);
            prev = rb;
        }
        return joints;
    }

    /// <summary>How far apart the two anchors of a joint are, measured on the transforms the game sees.</summary>
    public static float Gap(AnchoredJoint2D j)
    {
        Vector2 a = j.transform.TransformPoint(j.anchor);
        Vector2 b = j.connectedBody is null ? j.connectedAnchor : (Vector2)j.connectedBody.transform.TransformPoint(j.connectedAnchor);
        return Vector2.Distance(a, b);
    }

    public static float MaxGap(IEnumerable<AnchoredJoint2D> joints)
    {
        float max = 0f;
        foreach (var j in joints) max = MathF.Max(max, Gap(j));
        return max;
    }
}

/// <summary>Writes every contact callback it gets as "Kind:otherName".</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> events = new();
    public Vector2 lastNormal;
    public Vector2 lastRelativeVelocity;
    public int lastContactCount;

    protected override void OnTriggerEnter2D(Collider2D other) => events.Add("TriggerEnter:" + other.name);
    protected override void OnTriggerExit2D(Collider2D other) => events.Add("TriggerExit:" + other.name);

    protected override void OnCollisionEnter2D(Collision2D c)
    {
        events.Add("CollisionEnter:" + c.collider.name);
        lastContactCount = c.contactCount;
        if (c.contactCount > 0) lastNormal = c.GetContact(0).normal;
        lastRelativeVelocity = c.relativeVelocity;
    }

    protected override void OnCollisionExit2D(Collision2D c) => events.Add("CollisionExit:" + c.collider.name);
}

/// <summary>Applies a force once, from FixedUpdate, on the first fixed step after it is armed.</summary>
internal sealed class OneShotForce : Behaviour
{
    public Vector2 force;
    public float torque;
    public ForceMode2D mode = ForceMode2D.Force;
    public bool armed;

    protected override void FixedUpdate()
    {
        if (!armed) return;
        armed = false;
        var rb = GetComponent<Rigidbody2D>()!;
        if (force != Vector2.zero) rb.AddForce(force, mode);
        if (torque != 0f) rb.AddTorque(torque, mode);
    }
}
