/// <summary>The levels' first-person player: look, walk, sprint with stamina and a bar, jump,
/// crouch, zoom, crosshair, head bob and footsteps by ground tag. It reads only the virtual
/// input layer; level scripts drive it through <see cref="playerCanMove"/>, <see cref="enableJump"/>
/// and switching the component on and off.</summary>
public class FirstPersonController : Component
{
    private Rigidbody? rb;

    // Camera
    public Camera? playerCamera;
    public float fov = 60f;
    public bool invertCamera = false;
    public bool cameraCanMove = true;
    public float mouseSensitivity = 2f;
    public float maxLookAngle = 50f;

    // Crosshair
    public bool crosshair = true;
    public Texture? crosshairImage;
    public Vector4 crosshairColor = new(1f, 1f, 1f, 1f);

    private float yaw = 0f;
    private float pitch = 0f;
    private Image? crosshairObject;

    // Input names
    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";
    public string lookXAxis = "TouchLookX";
    public string lookYAxis = "TouchLookY";
    public string jumpButton = "Jump";
    public string crouchButton = "Crouch";
    public string zoomButton = "Zoom";
    public float sprintThreshold = 0.8f;

    // Zoom
    public bool enableZoom = true;
    public bool holdToZoom = false;
    public float zoomFOV = 30f;
    public float zoomStepTime = 5f;
    private bool isZoomed = false;

    // Movement
    public bool playerCanMove = true;
    public float walkSpeed = 5f;
    public float maxVelocityChange = 10f;
    private bool isWalking = false;

    // Sprint
    public bool enableSprint = true;
    public bool unlimitedSprint = false;
    public float sprintSpeed = 7f;
    public float sprintDuration = 5f;
    public float sprintCooldown = .5f;
    public float sprintFOV = 80f;
    public bool useSprintBar = true;
    public bool hideBarWhenFull = true;
    public Image? sprintBarBG;
    public Image? sprintBar;
    public float sprintBarWidthPercent = .3f;
    public float sprintBarHeightPercent = .015f;

    private CanvasGroup? sprintBarCG;
    private bool isSprinting = false;
    private float sprintRemaining;
    private float sprintBarWidth;
    private float sprintBarHeight;
    private bool isSprintCooldown = false;
    private float sprintCooldownReset;

    // Jump
    public bool enableJump = true;
    public float jumpPower = 5f;
    private bool isGrounded = false;
    // Set by a jump until the body has left the ground, or a physics step has run and it is not
    // rising (a roof right above): till then the ground ray still reaching the floor is no ground.
    private bool leavingGround = false;
    private int stepsSinceJump = 0;

    // Crouch
    public bool enableCrouch = true;
    public bool holdToCrouch = true;
    public float crouchHeight = .75f;
    public float speedReduction = .5f;
    private bool isCrouched = false;
    private Vector3 originalScale;
    // Asked to stand up under a roof: stays down and stands once there is room.
    private bool standWhenRoom = false;
    private Collider? body;

    // Head bob
    public bool enableHeadBob = true;
    public SceneNode? joint;
    public float bobSpeed = 10f;
    public Vector3 bobAmount = new(.15f, .05f, 0f);
    private Vector3 jointOriginalPos;
    private float timer = 0;

    // Footsteps
    public AudioSource? footstepSource;
    public List<AudioClip> defaultFootsteps = new();
    public List<FootstepSurface> surfaces = new();
    public float walkStepInterval = .6f;
    public float sprintStepInterval = .4f;
    public float crouchStepInterval = .8f;
    private float footstepTimer = 0f;

    // Fallbacks for settings that are divided by.
    private const float SafeSprintDuration = 5f;
    private const float SafeSpeedReduction = .5f;
    private bool warnedSprintDuration, warnedSpeedReduction;

    protected override void OnCreated()
    {
        rb = GetComponent<Rigidbody>();
        body = GetComponent<Collider>();
        CheckSettings();
        crosshairObject = GetComponentInChildren<Image>();
        ReportMissingParts();

        if (playerCamera != null) playerCamera.FieldOfView = fov;

        originalScale = Node.LocalScale;
        if (joint != null) jointOriginalPos = joint.LocalPosition;

        if (!unlimitedSprint)
        {
            sprintRemaining = sprintDuration;
            sprintCooldownReset = sprintCooldown;
        }
    }

    // A stamina of no length or a crouch that stops the player dead would divide by zero and
    // spread NaN through the bar and the walking speed: say so once and use a value that works.
    private void CheckSettings()
    {
        if (!(sprintDuration > 0f) || !float.IsFinite(sprintDuration))
        {
            if (!warnedSprintDuration)
                Log.Warning($"FirstPersonController on '{Name}': sprintDuration {sprintDuration} cannot work (it must be above 0 seconds); using {SafeSprintDuration}");
            warnedSprintDuration = true;
            sprintDuration = SafeSprintDuration;
        }
        if (!(speedReduction > 0f) || !float.IsFinite(speedReduction))
        {
            if (!warnedSpeedReduction)
                Log.Warning($"FirstPersonController on '{Name}': speedReduction {speedReduction} cannot work (it must be above 0); using {SafeSpeedReduction}");
            warnedSpeedReduction = true;
            speedReduction = SafeSpeedReduction;
        }
    }

    // The camera, the rigid body and the joint are scene set-up: say once what is missing
    // and run the rest of the player without it.
    private void ReportMissingParts()
    {
        // Only a player put together wrong pays for the message.
        if (rb != null && playerCamera != null && joint != null) return;
        string missing = string.Join(", ", new[]
        {
            rb == null ? "a rigid body on its object" : null,
            playerCamera == null ? "a player camera" : null,
            joint == null ? "a head-bob joint" : null,
        }.Where(s => s != null));
        Log.Error($"FirstPersonController on '{Name}' is missing {missing}; those parts of the player do nothing");
    }

    protected override void OnFirstFrame()
    {
        var input = World.Input;
        input.PointerLocked = false;
        input.PointerVisible = true;

        if (crosshair && crosshairObject != null)
        {
            crosshairObject.Texture = crosshairImage;
            crosshairObject.Color = crosshairColor;
        }
        else if (crosshairObject != null)
        {
            crosshairObject.Object.SetActive(false);
        }

        sprintBarCG = GetComponentInChildren<CanvasGroup>();

        if (useSprintBar && sprintBarBG != null)
        {
            sprintBarBG.Object.SetActive(true);
            sprintBar?.Object.SetActive(true);

            sprintBarWidth = World.Display.Width * sprintBarWidthPercent;
            sprintBarHeight = World.Display.Height * sprintBarHeightPercent;

            SetRectSize(sprintBarBG, new Vector2(sprintBarWidth, sprintBarHeight));
            if (sprintBar != null) SetRectSize(sprintBar, new Vector2(sprintBarWidth - 2, sprintBarHeight - 2));

            if (hideBarWhenFull && sprintBarCG != null) sprintBarCG.Alpha = 0;
        }
    }

    private static void SetRectSize(Image image, Vector2 size)
    {
        var rect = image.GetComponent<RectTransform>();
        if (rect != null) rect.Size = size;
    }

    protected override void OnFrame()
    {
        var vi = World.VirtualInput;
        float dt = Time.DeltaTime;
        // A level script may set them later; they are checked where they are used.
        CheckSettings();

        if (cameraCanMove)
        {
            yaw = Node.LocalEulerAngles.Y + vi.GetAxis(lookXAxis) * mouseSensitivity;

            if (!invertCamera) pitch -= mouseSensitivity * vi.GetAxis(lookYAxis);
            else pitch += mouseSensitivity * vi.GetAxis(lookYAxis);
            pitch = MathUtil.Clamp(pitch, -maxLookAngle, maxLookAngle);

            Node.LocalRotation = MathUtil.Euler(0, yaw, 0);
            if (playerCamera != null) playerCamera.Node.LocalRotation = MathUtil.Euler(pitch, 0, 0);
        }

        if (enableZoom)
        {
            if (vi.GetButtonDown(zoomButton) && !holdToZoom && !isSprinting)
            {
                isZoomed = !isZoomed;
            }

            if (holdToZoom && !isSprinting)
            {
                if (vi.GetButtonDown(zoomButton)) isZoomed = true;
                else if (vi.GetButtonUp(zoomButton)) isZoomed = false;
            }

            // One easing at one rate serves zoom, sprint and the way back.
            if (playerCamera != null)
            {
                float target = isZoomed ? zoomFOV : isSprinting ? sprintFOV : fov;
                playerCamera.FieldOfView = MathUtil.Lerp(playerCamera.FieldOfView, target, zoomStepTime * dt);
            }
        }

        if (enableSprint)
        {
            if (isSprinting)
            {
                if (!unlimitedSprint)
                {
                    sprintRemaining -= dt;
                    if (sprintRemaining <= 0)
                    {
                        isSprinting = false;
                        isSprintCooldown = true;
                    }
                }
            }
            else
            {
                sprintRemaining = MathUtil.Clamp(sprintRemaining + dt, 0, sprintDuration);
            }

            if (isSprintCooldown)
            {
                sprintCooldown -= dt;
                if (sprintCooldown <= 0) isSprintCooldown = false;
            }
            else
            {
                sprintCooldown = sprintCooldownReset;
            }

            if (useSprintBar && !unlimitedSprint && sprintBar != null)
            {
                float percent = sprintRemaining / sprintDuration;
                sprintBar.Node.LocalScale = new Vector3(percent, 1f, 1f);
            }
        }

        if (enableJump && vi.GetButtonDown(jumpButton) && isGrounded)
        {
            Jump();
        }

        if (enableCrouch)
        {
            if (vi.GetButtonDown(crouchButton) && !holdToCrouch)
            {
                // A press while waiting for room to stand means: stay down after all.
                if (isCrouched && standWhenRoom) standWhenRoom = false;
                else if (isCrouched) StandUp();
                else Crouch();
            }

            if (vi.GetButtonDown(crouchButton) && holdToCrouch && !isCrouched)
            {
                Crouch();
            }
            else if (vi.GetButtonDown(crouchButton) && holdToCrouch && isCrouched)
            {
                standWhenRoom = false;
            }
            else if (vi.GetButtonUp(crouchButton) && holdToCrouch && isCrouched)
            {
                StandUp();
            }
        }
        if (standWhenRoom && isCrouched && HasHeadroom()) { standWhenRoom = false; Crouch(); }

        CheckGround();

        if (enableHeadBob) HeadBob();

        if (isGrounded && isWalking) Footsteps();
    }

    private void CheckGround()
    {
        var origin = Node.Position - Node.Up * (Node.LocalScale.Y * .5f);
        // Trigger volumes are no ground to stand on.
        bool hit = World.Physics.Raycast(origin, -Vector3.UnitY, out _, .75f, triggers: QueryTriggers.Ignore);
        if (leavingGround)
        {
            if (!hit) leavingGround = false;
            else if (stepsSinceJump > 0 && (rb == null || rb.Velocity.Y <= 0.01f)) leavingGround = false;
        }
        isGrounded = hit && !leavingGround;
    }

    private void Jump()
    {
        rb?.AddForce(new Vector3(0f, jumpPower, 0f), ForceMode.Impulse);
        isGrounded = false;
        leavingGround = true;
        stepsSinceJump = 0;

        // A toggled crouch ends with a jump; a held one lasts while the button is down.
        if (isCrouched && !holdToCrouch) StandUp();
    }

    /// <summary>Stands up now if the standing body fits, else as soon as it does.</summary>
    private void StandUp()
    {
        if (HasHeadroom()) { standWhenRoom = false; Crouch(); }
        else standWhenRoom = true;
    }

    // Room above the crouched body for the standing one: a sphere the width of the body swept
    // from the top of the crouched body up by the height standing adds.
    private bool HasHeadroom()
    {
        if (body == null || !body.Enabled || !isCrouched || crouchHeight <= 0f) return true;
        var b = body.Bounds;
        float height = b.Size.Y;
        float extra = height * (originalScale.Y / crouchHeight - 1f);
        if (!(extra > 0f)) return true;
        float r = MathF.Min(b.Extents.X, b.Extents.Z);
        if (!(r > 0f)) return true;
        // A little narrower than the body, so walls it leans on do not count as a roof.
        float probe = r * .9f;
        var from = new Vector3(b.Center.X, b.Max.Y - r, b.Center.Z);
        return !World.Physics.SphereCast(from, probe, Vector3.UnitY, out _, extra + (r - probe), triggers: QueryTriggers.Ignore);
    }

    private void Crouch()
    {
        isCrouched = !isCrouched;
        standWhenRoom = false;
        if (isCrouched)
        {
            Node.LocalScale = new Vector3(originalScale.X, crouchHeight, originalScale.Z);
            walkSpeed *= speedReduction;
        }
        else
        {
            Node.LocalScale = new Vector3(originalScale.X, originalScale.Y, originalScale.Z);
            walkSpeed /= speedReduction;
        }
    }

    protected override void OnPhysicsStep()
    {
        // A step has run since the jump: from now on a body that does not rise has landed.
        if (leavingGround) stepsSinceJump++;

        // Frozen by a level script: no force, and the walking and sprinting flags hold.
        if (!playerCanMove) return;

        var vi = World.VirtualInput;
        float dt = Time.DeltaTime;
        float h = vi.GetAxis(horizontalAxis);
        float v = vi.GetAxis(verticalAxis);

        isWalking = (h != 0 || v != 0) && isGrounded;

        // Sprinting follows how far the stick or keys are pushed; there is no sprint button.
        float magnitude = MathF.Sqrt(h * h + v * v);
        bool canSprint = enableSprint && magnitude >= sprintThreshold && sprintRemaining > 0f && !isSprintCooldown;
        // Sprinting stands the player up; under a roof it cannot, so it walks on crouched.
        if (canSprint && isCrouched && !HasHeadroom()) canSprint = false;
        float speed = canSprint ? sprintSpeed : walkSpeed;

        if (speed == sprintSpeed && isWalking)
        {
            isSprinting = true;
            if (isCrouched) Crouch();
            if (hideBarWhenFull && !unlimitedSprint && sprintBarCG != null) sprintBarCG.Alpha += 5 * dt;
        }
        else
        {
            isSprinting = false;
            if (hideBarWhenFull && sprintRemaining == sprintDuration && sprintBarCG != null) sprintBarCG.Alpha -= 3 * dt;
        }

        // Not normalised: a full diagonal is faster, as the levels were tuned with.
        var targetVelocity = Node.TransformDirection(new Vector3(h, 0, v)) * speed;

        if (rb == null) return;
        var velocity = rb.Velocity;
        var change = targetVelocity - velocity;
        change.X = MathUtil.Clamp(change.X, -maxVelocityChange, maxVelocityChange);
        change.Z = MathUtil.Clamp(change.Z, -maxVelocityChange, maxVelocityChange);
        change.Y = 0;
        rb.AddForce(change, ForceMode.VelocityChange);
    }

    private void HeadBob()
    {
        if (joint == null) return;
        float dt = Time.DeltaTime;
        if (isWalking)
        {
            if (isSprinting) timer += dt * (bobSpeed + sprintSpeed);
            else if (isCrouched) timer += dt * (bobSpeed * speedReduction);
            else timer += dt * bobSpeed;

            float s = MathF.Sin(timer);
            joint.LocalPosition = new Vector3(
                jointOriginalPos.X + s * bobAmount.X,
                jointOriginalPos.Y + s * bobAmount.Y,
                jointOriginalPos.Z + s * bobAmount.Z);
        }
        else
        {
            timer = 0;
            joint.LocalPosition = MathUtil.Lerp(joint.LocalPosition, jointOriginalPos, dt * bobSpeed);
        }
    }

    private void Footsteps()
    {
        footstepTimer -= Time.DeltaTime;
        if (footstepTimer > 0) return;

        var clips = defaultFootsteps;
        if (World.Physics.Raycast(Node.Position, -Vector3.UnitY, out RaycastHit hit, 2f, triggers: QueryTriggers.Ignore))
        {
            string ground = hit.Collider.Tag;
            for (int i = 0; i < surfaces.Count; i++)
            {
                var s = surfaces[i];
                // An entry without clips is passed over, so a later one for the same tag can serve.
                if (s != null && s.tag == ground && s.clips != null && s.clips.Count > 0)
                {
                    clips = s.clips;
                    break;
                }
            }
        }

        if (clips != null && clips.Count > 0 && footstepSource != null)
        {
            var clip = clips[World.Random.Next(clips.Count)];
            if (clip != null) footstepSource.PlayOneShot(clip);
        }

        footstepTimer = isSprinting ? sprintStepInterval : isCrouched ? crouchStepInterval : walkStepInterval;
    }
}
