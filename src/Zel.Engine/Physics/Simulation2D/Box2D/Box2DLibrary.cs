/*
 * Binds the native wrapper's C functions to typed function pointers, once, in the static
 * constructor. It loads the library, compares its ABI number, looks up every export and only then
 * fills the pointers; a failure on the way sets Missing and leaves them null. Code must therefore
 * find Missing null before it calls through any pointer, as Simulations2D and the constructor of
 * Box2DSimulation do. The structs and enums are the data that crosses the border, and Check turns
 * negative results into exceptions.
 */
using System.Runtime.InteropServices;

namespace Zel.Engine;

/// <summary>
/// The Box2D library (Native/: Box2D itself and its C wrapper zel_box2d.cpp, built into one library beside the
/// assemblies): the wrapper's C functions, looked up once. Missing where the build had no C++ compiler;
/// <see cref="Missing"/> then says why, and the engine steps its 2D world on Aether.Physics2D instead.
/// </summary>
internal static unsafe class Box2DLibrary
{
    private const string LibraryName = "zel_box2d";
    /// <summary>The wrapper's ABI number for the functions and structs below (zel_b2_abi).</summary>
    private const int Abi = 1;

    /// <summary>
    /// One entry per body number, as TryGetPlace indexes the table. Moving is 0 for a body whose
    /// place need not be read.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Place { public float X, Y, Angle; public int Moving; }

    /// <summary>
    /// Begin is nonzero for a contact that began and 0 for one that ended; X and Y are passed on
    /// only for a beginning.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Contact { public int ShapeA, ShapeB, Begin, Trigger; public float X, Y; }

    [StructLayout(LayoutKind.Sequential)]
    public struct RayHit { public int Shape; public float X, Y, NX, NY, Fraction; }

    [StructLayout(LayoutKind.Sequential)]
    public struct BodyState { public float VX, VY, AngularVelocity, Mass; }

    /// <summary>
    /// Failures are negative, so one int can carry either a failure or a useful result: a new
    /// body's or shape's number, or a count of ray hits.
    /// </summary>
    public enum Result { Ok = 0, BadHandle = -1, BadArgument = -2, Locked = -3, Full = -4 }
    /// <summary>
    /// The numbers of this enum and the next two are cast to int and passed to the wrapper, so
    /// reordering members changes what a call asks for.
    /// </summary>
    public enum BodyFlag { Type = 0, Gravity = 1, FixedRotation = 2, Bullet = 3, Awake = 4 }
    public enum BodyValue { LinearDamping = 0, AngularDamping = 1, AngularVelocity = 2 }
    /// <summary>
    /// Each kind has its own float layout, written by Box2DBody.AddShape: 3 floats for a circle, 4
    /// for a box or capsule, 2 per corner for a polygon.
    /// </summary>
    public enum ShapeKind { Circle = 0, Box = 1, Polygon = 2, Capsule = 3 }

    /// <summary>Why the wrapper is not used, or null when it is.</summary>
    public static readonly string? Missing;

    /// <summary>
    /// Takes gravity, the collision filter and a context pointer handed back to that filter; a zero
    /// result means no world was made.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<float, float, delegate* unmanaged[Cdecl]<IntPtr, int, int, int>, IntPtr, IntPtr> WorldNew;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> WorldFree;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, float, float, int> WorldSetGravity;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> WorldBodyCount;
    /// <summary>
    /// Keeps the normal GC transition because the step calls back into managed code through the
    /// filter.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, float, int, int, int> WorldStep;
    /// <summary>
    /// Returns a table in native memory and writes its length through the int pointer. The
    /// simulation holds on to the table between steps.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int*, Place*> WorldPlaces;
    /// <summary>
    /// The contacts must be used before WorldContactsRead is called, which the simulation does even
    /// when an event handler throws.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int*, Contact*> WorldContacts;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> WorldContactsRead;
    /// <summary>
    /// Returns the number of hits, or a negative Result, and points the last argument at the table
    /// of hits.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, float, float, float, float, RayHit**, int> WorldRayCast;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, float, float, float, int> BodyNew;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> BodyFree;
    /// <summary>
    /// SuppressGCTransition makes the call cheaper but holds up the garbage collector while it
    /// runs, so it suits only short functions that neither block nor call back into managed code.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int, int> BodySetFlag;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, float, int> BodySetValue;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, float, float, int> BodySetVelocity;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, float, float, float, int> BodySetTransform;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, float, float, int> BodyPush;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, BodyState*, int> BodyGetState;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, float*, int, float, float, float, int, int> ShapeNew;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> ShapeFree;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> ShapeSetSensor;

    static Box2DLibrary()
    {
        string file = OperatingSystem.IsWindows() ? LibraryName + ".dll" : OperatingSystem.IsMacOS() ? "lib" + LibraryName + ".dylib" : "lib" + LibraryName + ".so";
        // The full path beside the program is tried first, then the runtime's own search by bare
        // name. The library is never unloaded, so the pointers stay valid.
        if (!NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, file), out IntPtr lib) &&
            !NativeLibrary.TryLoad(LibraryName, typeof(Box2DLibrary).Assembly, null, out lib))
        {
            Missing = $"the Box2D library ({file}) is not beside the program";
            return;
        }
        // Gives zero for a missing export instead of throwing, so that the tests below can put the
        // reason in Missing.
        IntPtr Get(string name) => NativeLibrary.TryGetExport(lib, name, out IntPtr f) ? f : IntPtr.Zero;
        IntPtr abi = Get("zel_b2_abi");
        // With structs of 16, 24 and 24 bytes this is 1000000 + 160000 + 2400 + 24 = 1162424.
        // BodyState's size is not in the sum, so a change to it must show in Abi.
        int expected = Abi * 1000000 + sizeof(Place) * 10000 + sizeof(Contact) * 100 + sizeof(RayHit);
        if (abi == IntPtr.Zero || ((delegate* unmanaged[Cdecl]<int>)abi)() != expected)
        {
            Missing = $"the Box2D wrapper ({file}) was built from another revision of its source";
            return;
        }
        // The order here must match the assignments below, which take the entries by position. A
        // swapped pair would still compile and call the wrong function.
        IntPtr[] f =
        {
            Get("zel_b2_world_new"), Get("zel_b2_world_free"), Get("zel_b2_world_set_gravity"), Get("zel_b2_world_body_count"),
            Get("zel_b2_world_step"), Get("zel_b2_world_places"), Get("zel_b2_world_contacts"), Get("zel_b2_world_contacts_read"),
            Get("zel_b2_world_ray_cast"), Get("zel_b2_body_new"), Get("zel_b2_body_free"), Get("zel_b2_body_set_flag"),
            Get("zel_b2_body_set_value"), Get("zel_b2_body_set_velocity"), Get("zel_b2_body_set_transform"), Get("zel_b2_body_push"),
            Get("zel_b2_body_state"), Get("zel_b2_shape_new"), Get("zel_b2_shape_free"), Get("zel_b2_shape_set_sensor"),
        };
        if (Array.IndexOf(f, IntPtr.Zero) >= 0)
        {
            Missing = $"the Box2D wrapper ({file}) lacks some of its functions";
            return;
        }
        int i = 0;
        WorldNew = (delegate* unmanaged[Cdecl]<float, float, delegate* unmanaged[Cdecl]<IntPtr, int, int, int>, IntPtr, IntPtr>)f[i++];
        WorldFree = (delegate* unmanaged[Cdecl]<IntPtr, void>)f[i++];
        WorldSetGravity = (delegate* unmanaged[Cdecl]<IntPtr, float, float, int>)f[i++];
        WorldBodyCount = (delegate* unmanaged[Cdecl]<IntPtr, int>)f[i++];
        WorldStep = (delegate* unmanaged[Cdecl]<IntPtr, float, int, int, int>)f[i++];
        WorldPlaces = (delegate* unmanaged[Cdecl]<IntPtr, int*, Place*>)f[i++];
        WorldContacts = (delegate* unmanaged[Cdecl]<IntPtr, int*, Contact*>)f[i++];
        WorldContactsRead = (delegate* unmanaged[Cdecl]<IntPtr, void>)f[i++];
        WorldRayCast = (delegate* unmanaged[Cdecl]<IntPtr, float, float, float, float, RayHit**, int>)f[i++];
        BodyNew = (delegate* unmanaged[Cdecl]<IntPtr, float, float, float, int>)f[i++];
        BodyFree = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)f[i++];
        BodySetFlag = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int, int>)f[i++];
        BodySetValue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, float, int>)f[i++];
        BodySetVelocity = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, float, float, int>)f[i++];
        BodySetTransform = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, float, float, float, int>)f[i++];
        BodyPush = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, float, float, int>)f[i++];
        BodyGetState = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, BodyState*, int>)f[i++];
        ShapeNew = (delegate* unmanaged[Cdecl]<IntPtr, int, int, float*, int, float, float, float, int, int>)f[i++];
        ShapeFree = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)f[i++];
        ShapeSetSensor = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)f[i++];
    }

    /// <summary>Throws when the wrapper refused a call the engine had checked: a fault of the engine, named.</summary>
    public static void Check(int result, string what)
    {
        // Zero and above pass, numbers and counts included. A result of -3 from the step reads
        // "Box2D refused the step (Locked)".
        if (result < 0) throw new InvalidOperationException($"Box2D refused {what} ({(Result)result})");
    }
}
