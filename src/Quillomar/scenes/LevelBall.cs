using System.Numerics;
using Quillomar.Ball;
using Quillomar.Engine.Core;
using Quillomar.Engine.Physics;
using Quillomar.Engine.Rendering;
using Quillomar.Engine.Storage;
using Quillomar.Foundation;
using Quillomar.Play;
using static Quillomar.Scenes.SceneKit;

namespace Quillomar.Scenes;

/// <summary>The ball of the level scene, its control, and the camera that follows it.</summary>
public static class LevelBall
{
    /// <summary>Where the camera hangs relative to the ball.</summary>
    public static readonly Vector3 CameraOffset = new(0, 10, -4);
    public const float BallRadius = 0.4f;

    /// <summary>The ball, "LevelEngine/Player": its body, collider, shadow and the visible mesh that rolls.</summary>
    public static GameObject CreatePlayer(GameObject engineGo)
    {
        var skin = BallSkins.Load(BallSkins.PathPrefix + PlayerPrefs.GetInt(SaveKeys.CurrBallSet) * 3);
        var ballMat = new Material(Color.White, skin, "ball");
        var player = engineGo.CreateChild("Player");
        var rb = player.AddComponent<Rigidbody>();
        rb.isKinematic = true; // the intro lets it drop in and hands it to physics
        player.AddComponent<SphereCollider>().radius = BallRadius;
        player.AddComponent(new BlobShadow { Radius = BallRadius * 1.3f, FloorY = LevelTemplates.FloorTop + 0.005f });
        // The visible ball is a child so that it can roll while the body only slides.
        var mesh = player.CreateChild("BallMesh", new Vector3(0, LevelTemplates.FloorTop + BallRadius, 0));
        mesh.Transform.LocalScale = new Vector3(BallRadius * 2);
        mesh.AddComponent(new MeshRenderer(Mesh.Sphere, ballMat));

        return player;
    }

    /// <summary>Wires the ball to the controller and sets up the camera on it.</summary>
    public static void Build(LevelEngine engine, GameObject player, Color sky)
    {
        var mesh = player.Transform.Find("BallMesh");
        engine.ballMesh = mesh;
        engine.playerMat = mesh?.GameObject.GetComponent<MeshRenderer>()?.Material;
        var cam = CameraAndLight(CameraOffset, Vector3.Zero, sky);
        cam.FogStart = 25f;
        cam.FogEnd = 70f;
        cam.GameObject.AddComponent(new CameraStartView { target = player.Transform, offset = CameraOffset });
    }
}
