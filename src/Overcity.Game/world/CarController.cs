using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// The arcade car: an engine force along the flat heading, a yaw torque for steering and a sideways
/// grip impulse that weakens with speed, from the "Vertical" and "Horizontal" axes; it also turns
/// and spins four visual wheels.
/// </summary>
public class CarController : Behaviour
{
    public float deviceAccelerometerSensitivity = 2f;
    public float deadZone = 0.001f;
    public float horizontal;
    public float maxSpeedToTurn = 0.25f;
    public Transform frontleftwheel, frontrightwheel, rearleftwheel, rearRightwheel;
    public Transform LFWheelTransform, RFWheelTransform;
    public float myspeed;
    public float power = 1200f;
    public float maxSpeed = 50f;
    public float carGrip = 70f;
    public float turnSpeed = 2.5f;
    public float slideSpeed;
    public Vector3 carRight, carFwd, tempVEC, rotationAmount, accel;
    public float throttle;
    public Vector3 myRight, velo, flatvelo, relativeVelocity, dir, flatDir, carUp;
    public Transform carTransform;
    public Rigidbody thisRigidbody;
    public Vector3 engineForce;
    public float actualGrip;
    public Vector3 turnVec, imp;
    public float rev;
    public float actualTurn;
    public float carMass;
    public Transform[] wheelTransform = new Transform[4];

    public override void Start() => InitializeCar();

    public void InitializeCar()
    {
        carTransform = Transform;
        thisRigidbody = GetComponent<Rigidbody>();
        carUp = carTransform.Up;
        carMass = thisRigidbody != null ? thisRigidbody.Mass : 0f;
        carFwd = Vector3.UnitZ;
        carRight = Vector3.UnitX;
        SetUpWheels();
        if (thisRigidbody != null) thisRigidbody.CenterOfMass = new Vector3(0f, -0.75f, 0.35f);
    }

    public void SetUpWheels()
    {
        if (frontleftwheel == null || frontrightwheel == null || rearleftwheel == null || rearRightwheel == null)
        {
            Log.Info("wheel transforms never assigned");
            wheelTransform = Array.Empty<Transform>();
            return;
        }
        wheelTransform = new[] { frontleftwheel, rearleftwheel, frontrightwheel, rearRightwheel };
    }

    public override void Update()
    {
        CarPhysicsUpdate();
        CheckInput();
    }

    public override void LateUpdate() => RotateVisualWheels();

    public void CheckInput()
    {
        horizontal = TouchControls.GetAxis("Horizontal");
        throttle = TouchControls.GetAxis("Vertical");
    }

    public void CarPhysicsUpdate()
    {
        if (thisRigidbody == null) return;
        myRight = carTransform.Right;
        velo = thisRigidbody.Velocity;
        flatvelo = new Vector3(velo.X, 0f, velo.Z);
        dir = Vector3.Transform(carFwd, carTransform.Rotation);
        flatDir = Vec3.SafeNormalize(new Vector3(dir.X, 0f, dir.Z));
        relativeVelocity = carTransform.InverseTransformDirection(flatvelo);
        slideSpeed = Vector3.Dot(myRight, flatvelo);
        myspeed = flatvelo.Length();
        float along = Vector3.Dot(flatvelo, flatDir);
        rev = along < 0f ? -1f : 1f;
        engineForce = flatDir * (power * throttle) * carMass;
        actualTurn = rev < 0.1f ? -horizontal : horizontal;
        turnVec = carUp * turnSpeed * actualTurn * carMass * 800f;
        actualGrip = Mathx.Lerp(100f, carGrip, myspeed * 0.02f);
        imp = myRight * -(actualGrip * slideSpeed * carMass);
    }

    public override void FixedUpdate()
    {
        if (thisRigidbody == null) return;
        float dt = Time.DeltaTime;
        if (myspeed < maxSpeed) thisRigidbody.AddForce(engineForce * dt);
        if (myspeed > maxSpeedToTurn) thisRigidbody.AddTorque(turnVec * dt);
        else if (myspeed < maxSpeedToTurn) return;
        thisRigidbody.AddForce(imp * dt);
    }

    public void RotateVisualWheels()
    {
        if (LFWheelTransform != null)
        {
            var e = LFWheelTransform.LocalEulerAngles;
            var turned = new Vector3(e.X, horizontal * 30f, e.Z);
            LFWheelTransform.LocalEulerAngles = turned;
            if (RFWheelTransform != null) RFWheelTransform.LocalEulerAngles = turned;
        }
        rotationAmount = carRight * (relativeVelocity.Z * 1.6f * Time.DeltaTime * 57.29578f);
        for (int i = 0; i < wheelTransform.Length; i++)
            if (wheelTransform[i] != null) wheelTransform[i].Rotate(rotationAmount, Space.Self);
    }
}
