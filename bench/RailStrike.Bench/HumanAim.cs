using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game;

namespace RailStrike.Bench;

public static partial class AutoplayBench
{
    /// <summary>
    /// A finger on the screen, through the scripted mouse: it presses in the middle, drags to turn the look by so many
    /// degrees, and lifts to press again in the middle when a drag would leave the screen.
    /// </summary>
    sealed class Finger(ScriptedInput input)
    {
        const float LookSpeedPerDpi = 0.00256f;
        bool pressed;
        int idleFrames;

        public void Release()
        {
            input.MouseDown = false;
            pressed = false;
        }

        /// <summary>True when the finger is down; otherwise it presses now and is ready next frame.</summary>
        public bool Ready()
        {
            if (pressed) return true;
            input.MousePosition = new Vector2(Screen.width / 2f, Screen.height / 2f);
            input.MouseDown = true;
            pressed = true;
            idleFrames = 0;
            return false;
        }

        /// <summary>Holds still this frame.</summary>
        public void Idle() => idleFrames++;

        /// <summary>Drags so that the look turns by <paramref name="degrees"/> (yaw, pitch) this frame.</summary>
        public void Turn(FpsController player, Vector2 degrees)
        {
            var data = PlayerData.Instance;
            var speed = data.MouseDPI * LookSpeedPerDpi;
            var weapon = player.WeaponManager?.GetCurrentWeapon();
            if (weapon != null && weapon.IsPointingAtEnemy && data.AnimAssistToggle) speed *= player.IsPointingValue;
            if (speed <= 0f) return;
            // The look turns by speed × drag ÷ the drag's duration (the frames since the finger last moved).
            var touchSeconds = (idleFrames + 1) * (float)FrameSeconds;
            var delta = degrees * (touchSeconds / speed);
            idleFrames = 0;
            var next = input.MousePosition + delta;
            if (next.X < 0 || next.Y < 0 || next.X > Screen.width || next.Y > Screen.height)
            {
                // Out of room: lift the finger; the next frame presses again in the middle.
                Release();
                return;
            }
            input.MousePosition = next;
        }
    }

    /// <summary>What looks around in a battle: one call a frame, before the frame is stepped.</summary>
    interface IAim
    {
        void Frame();
        void Release();
    }

    /// <summary>
    /// Looks as a person with a mouse would, through the same drag input: it takes 0.3 s to react to an enemy it
    /// has not aimed at yet, turns at most 120° a second, and aims at the body's centre (the chest; the head when
    /// cover hides the chest but not the head) with an error
    /// of 1.5° (standard deviation; in a random direction) drawn anew for every new target. It stays on its target
    /// while that one lives and can be seen; when its sight has settled beside the enemy without touching it for
    /// 0.3 s it sees the miss and aims again, with a new error.
    /// </summary>
    sealed class HumanAim(ScriptedInput input, int seed) : IAim
    {
        public const float ReactionSeconds = 0.3f;
        public const float MaxTurnDegreesPerSecond = 120f;
        public const float AimErrorDegrees = 1.5f;
        public const float ReaimAfterMissSeconds = 0.3f;
        const float SettledDegrees = 0.5f;
        // Part of the remaining angle closed per frame before the turn-speed limit: a hand slows as it arrives.
        const float Gain = 0.25f;

        readonly Random random = Rng.Create(unchecked(seed * 7919 + 17));
        readonly HashSet<EnemyCharacter> aimedAt = new();
        readonly Finger finger = new(input);
        EnemyCharacter? target;
        float reaction;
        Vector2 error;
        float missed;

        public void Release() => finger.Release();

        public void Frame()
        {
            var spawn = SpawnManager.Instance;
            var player = spawn?.playerSpawner?.player;
            var cam = Camera.main;
            if (spawn == null || player == null || cam == null) return;
            var eye = cam.transform.position;
            var forward = cam.transform.forward;
            aimedAt.RemoveWhere(e => e == null || e.IsDead || !e.gameObject.activeInHierarchy);

            if (!Alive(target) || !Visible(target!, eye)) target = Choose(spawn, eye, forward, target);
            if (!finger.Ready()) return;
            var dt = (float)FrameSeconds;
            if (target == null || reaction > 0f)
            {
                reaction -= dt;
                finger.Idle();
                return;
            }
            aimedAt.Add(target);

            var d = Vector3.Normalize(AimPoint(target, eye) - eye);
            var yawErr = Bot.SignedYaw(forward, d) + error.X;
            var pitchErr = (MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) - MathF.Asin(Math.Clamp(forward.Y, -1f, 1f))) * 180f / MathF.PI + error.Y;
            var weaponNow = player.WeaponManager?.GetCurrentWeapon();
            var remaining = new Vector2(yawErr, pitchErr);
            missed = remaining.Length() < SettledDegrees && weaponNow != null && !weaponNow.IsPointingAtEnemy ? missed + dt : 0f;
            if (missed >= ReaimAfterMissSeconds)
            {
                missed = 0f;
                error = DrawError();
            }
            var step = remaining * Gain;
            var most = MaxTurnDegreesPerSecond * dt;
            if (step.Length() > most) step *= most / step.Length();

            finger.Turn(player, step);
        }

        static bool Alive(EnemyCharacter? e) => e != null && !e.IsDead && e.gameObject.activeInHierarchy;

        /// <summary>The next enemy to take on: one in sight first, of them one already firing, then the nearest to the crosshair.</summary>
        EnemyCharacter? Choose(SpawnManager spawn, Vector3 eye, Vector3 forward, EnemyCharacter? previous)
        {
            EnemyCharacter? best = null;
            var bestScore = float.MaxValue;
            foreach (var e in spawn.Enemies)
            {
                if (!Alive(e)) continue;
                var to = BodyCentre(e) - eye;
                var dist = to.Length();
                if (dist < 0.5f) continue;
                var angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, to / dist), -1f, 1f));
                var score = angle + (Visible(e, eye) ? 0f : 10f) + (e.enableShoot ? 0f : 0.6f) + dist * 0.002f;
                if (score < bestScore) (bestScore, best) = (score, e);
            }
            if (best != null && best != previous)
            {
                reaction = aimedAt.Contains(best) ? 0f : ReactionSeconds;
                error = DrawError();
                missed = 0f;
            }
            return best;
        }

        static bool Visible(EnemyCharacter e, Vector3 eye) => Sees(e, eye, BodyCentre(e)) || Sees(e, eye, Bot.HeadOf(e));

        /// <summary>The body's centre; the head when cover hides the body but not the head (a person aims at what shows).</summary>
        static Vector3 AimPoint(EnemyCharacter e, Vector3 eye)
        {
            var body = BodyCentre(e);
            if (Sees(e, eye, body)) return body;
            var head = Bot.HeadOf(e);
            return Sees(e, eye, head) ? head : body;
        }

        static bool Sees(EnemyCharacter e, Vector3 eye, Vector3 point)
        {
            var to = point - eye;
            var dist = to.Length();
            if (dist < 1e-3f) return true;
            return Physics.Raycast(eye, to / dist, out var hit, dist + 1f, Bot.SightMask) && hit.collider != null && Bot.Owns(e, hit.collider.transform);
        }

        /// <summary>The middle of the soldier's upper body (its chest hit box).</summary>
        public static Vector3 BodyCentre(EnemyCharacter e)
        {
            foreach (var part in e.GetComponentsInChildren<NonPhysicalPosition>())
                if (part.bone == NonPhysicalPosition.EBone.Body && part.name == "Chest") return part.transform.position;
            return e.transform.position + new Vector3(0, 1.1f, 0);
        }

        /// <summary>An aim error: its size drawn from a normal distribution of 1.5° deviation, its direction uniform.</summary>
        Vector2 DrawError()
        {
            var size = Gaussian() * AimErrorDegrees;
            var a = random.NextDouble() * 2.0 * Math.PI;
            return new Vector2((float)Math.Cos(a), (float)Math.Sin(a)) * size;
        }

        float Gaussian()
        {
            var u1 = 1.0 - random.NextDouble();
            var u2 = random.NextDouble();
            return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2));
        }
    }
}
