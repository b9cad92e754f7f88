using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The ball's objects, for the scene builder to link the rest of the game to.</summary>
public sealed record BallObjects(
    GameObject Ball,
    RigidBody Body,
    JumpingScript Jumping,
    moveScript Steering,
    TrailScript TrailLook,
    GameObject Sphere,
    GameObject Trail,
    GameObject Particles1,
    GameObject Particles2,
    AudioSource JumpingSound);

/// <summary>The camera rig: the following camera (with its shake animations) and the fixed steering camera.</summary>
public sealed record CameraRigObjects(
    GameObject Rig,
    CameraScript Follow,
    GameObject CameraObject,
    Camera Camera,
    Animator Animator,
    shakeCam Shake,
    Camera SteeringCamera);

/// <summary>Builds the player ball and the camera that watches it.</summary>
public static class BallBuilder
{
    public static readonly string[] ShakeStates = ["shake", "shake2", "shake3"];

    // How far each of the shakes above jolts the camera: the later ones are the harder knocks.
    private static readonly float[] ShakeAmplitudes = [0.08f, 0.14f, 0.22f];

    public static BallObjects BuildBall(Scene scene, Vector3 position)
    {
        using Scene.BatchScope batch = scene.Batch();

        GameObject ball = scene.CreateObject("Player");
        ball.Tag = "Player";
        ball.Transform.Position = position;
        ball.Transform.LocalScale = new Vector3(0.5f);
        // The bounce is the game's own: the body neither bounces nor grips by itself.
        ball.AddComponent(new SphereCollider { friction = 0 });
        RigidBody body = ball.AddComponent(new RigidBody { mass = 1, drag = 0, angularDrag = 0 });

        GameObject sphere = scene.CreateObject("Sphere", ball.Transform);
        // Its own material, so that recolouring the ball never touches another object.
        sphere.AddComponent(new MeshRenderer { mesh = Mesh.Sphere, material = new Material("ball", new Color(0.96f, 0.96f, 0.93f)) });

        GameObject trail = scene.CreateObject("Trail", ball.Transform);
        trail.AddComponent(new Trail { time = 0.25f, startWidth = 0.4f, endWidth = 0, color = new Color(1, 1, 1, 0.8f) });

        GameObject particles1 = Particles(scene, ball.Transform, "particles1", new ParticleEmitter
        {
            startColor = new Color(1, 0.45f, 0.05f, 1),
            endColor = new Color(1, 0.1f, 0, 0),
            rate = 60,
            lifetime = 0.4f,
            startSpeed = 1.2f,
            startSize = 0.35f,
            endSize = 0.05f,
            drift = new Vector3(0, 3, 0),
        });
        GameObject particles2 = Particles(scene, ball.Transform, "particles2", new ParticleEmitter
        {
            startColor = new Color(1, 0.92156863f, 0.015686275f, 1),
            endColor = new Color(1, 1, 1, 0),
            rate = 40,
            lifetime = 0.5f,
            startSpeed = 2f,
            startSize = 0.2f,
            endSize = 0.02f,
            drift = new Vector3(0, 4, 0),
        });

        AudioSource sound = ball.AddComponent(new AudioSource { clip = SoundBank.BounceClip, volume = 0.6f });

        JumpingScript jumping = ball.AddComponent(new JumpingScript { sphere = sphere, jumpingSound = sound });
        moveScript steering = ball.AddComponent<moveScript>();
        TrailScript look = ball.AddComponent(new TrailScript { trail = trail, particles1 = particles1, particles2 = particles2 });

        return new BallObjects(ball, body, jumping, steering, look, sphere, trail, particles1, particles2, sound);
    }

    /// <summary>
    /// The following camera at (x, y) in front of the board, looking down -z, and a steering camera that
    /// never moves. Steering through the following camera would feed the camera's own easing back into
    /// the finger's world point and let the ball drift under a still finger.
    /// </summary>
    public static CameraRigObjects BuildCameraRig(Scene scene, BallObjects ball, Vector2 position)
    {
        using Scene.BatchScope batch = scene.Batch();

        GameObject rig = scene.CreateObject("Camera");
        rig.Transform.Position = new Vector3(position.X, position.Y, Board.CameraDepth);
        CameraScript follow = rig.AddComponent(new CameraScript { ball = ball.Ball });

        GameObject view = scene.CreateObject("Main Camera", rig.Transform);
        view.Tag = "MainCamera";
        Camera camera = view.AddComponent<Camera>();
        Animator animator = view.AddComponent<Animator>();
        for (int i = 0; i < ShakeStates.Length; i++)
        {
            animator.AddState(ShakeClip(ShakeStates[i], ShakeAmplitudes[i]));
            animator.AddTrigger(ShakeStates[i], ShakeStates[i]);
        }
        animator.AddState(ShakeClip("camShake", 0.06f));
        shakeCam shake = view.AddComponent<shakeCam>();

        // Same lens and distance as the view, so a finger's drag moves the ball as far as it looks.
        GameObject sensor = scene.CreateObject("SteeringCamera");
        sensor.Transform.Position = new Vector3(position.X, position.Y, Board.CameraDepth);
        Camera steeringCamera = sensor.AddComponent(new Camera { fieldOfView = camera.fieldOfView, enabled = false });

        ball.Steering.cam = steeringCamera;
        ball.Jumping.Camera = rig;

        return new CameraRigObjects(rig, follow, view, camera, animator, shake, steeringCamera);
    }

    // A fire effect on the ball, off until a deep fall lights it.
    private static GameObject Particles(Scene scene, Transform ball, string name, ParticleEmitter emitter)
    {
        GameObject particles = scene.CreateObject(name, ball);
        particles.AddComponent(emitter);
        particles.SetActive(false);
        return particles;
    }

    // A short jolt of the camera's local position that settles back where it started.
    private static AnimationClip ShakeClip(string name, float amplitude)
    {
        const float step = 0.04f;
        Vector4[] offsets =
        [
            new(0, 0, 0, 0),
            new(amplitude, -amplitude, 0, 0),
            new(-amplitude, amplitude * 0.6f, 0, 0),
            new(amplitude * 0.5f, amplitude * 0.3f, 0, 0),
            new(-amplitude * 0.25f, -amplitude * 0.2f, 0, 0),
            new(0, 0, 0, 0),
        ];
        var keys = new Keyframe[offsets.Length];
        for (int i = 0; i < offsets.Length; i++)
        {
            keys[i] = new Keyframe(i * step, offsets[i]);
        }
        return new AnimationClip(name, false, new AnimTrack("", AnimProperty.LocalPosition, keys));
    }
}
