/*
 * Zel's wrapper over Box2D (2.4, through its public C++ headers): the 2D world the engine steps, reached
 * from C# through plain C functions. The engine's side never holds a Box2D pointer: bodies and shapes are
 * numbers into tables kept here, and every call checks its numbers, its floats and the world's state
 * before Box2D sees them. That matters beyond tidiness: the library is built without its assertions
 * (Box2D.targets), so a value Box2D asserts against (a NaN, a polygon it cannot hull, a body made during
 * the step, a mass it cannot invert) would not stop there but spread through the world unseen.
 * Failures answer a negative code and change nothing.
 *
 * What the step produces is kept here for the C# side to read in one go: the place of every body, and the
 * contacts begun and ended since the last read. Contacts are counted per pair of shapes (one shape may be
 * several fixtures, a capsule is three), so a pair begins once and ends once. Shape numbers freed since
 * that read are reused only after it, so an event never names a shape that is already another.
 */
#include <box2d/box2d.h>

#include <cmath>
#include <cstdint>
#include <new>
#include <unordered_map>
#include <vector>

#if defined(_WIN32)
#define ZEL_EXPORT extern "C" __declspec(dllexport)
#else
#define ZEL_EXPORT extern "C" __attribute__((visibility("default")))
#endif

namespace {

/* Changes whenever a function or a struct below changes; the C# side refuses another number. */
constexpr int32_t AbiVersion = 1;

enum Result : int32_t { Ok = 0, BadHandle = -1, BadArgument = -2, Locked = -3, Full = -4 };

enum BodyFlag : int32_t { FlagType = 0, FlagGravity = 1, FlagFixedRotation = 2, FlagBullet = 3, FlagAwake = 4 };
enum BodyValue : int32_t { ValueLinearDamping = 0, ValueAngularDamping = 1, ValueAngularVelocity = 2 };
enum ShapeKind : int32_t { KindCircle = 0, KindBox = 1, KindPolygon = 2, KindCapsule = 3 };

constexpr int32_t MaxBodies = 1 << 22;
constexpr int32_t MaxShapes = 1 << 22;
constexpr int32_t MaxPieces = 3;
constexpr float MinArea = 1e-5f;     // well above what Box2D's mass computation asserts against
constexpr float MaxCoordinate = 1e9f;    // places, sizes and gravity: squares and sums stay far from overflow
constexpr float MaxRayCoordinate = 2e9f; // a ray's ends: a place within reach and a ray of up to 1e9
}

extern "C" {
typedef struct zel_place { float x, y, angle; int32_t moving; } zel_place;
typedef struct zel_contact { int32_t shape_a, shape_b, begin, trigger; float x, y; } zel_contact;
typedef struct zel_ray_hit { int32_t shape; float x, y, nx, ny, fraction; } zel_ray_hit;
typedef struct zel_body_state { float vx, vy, angular_velocity, mass; } zel_body_state;
/* Answers whether two shapes may touch; called by the step for each pair whose boxes newly overlap. */
typedef int32_t (*zel_filter)(void *context, int32_t shape_a, int32_t shape_b);
}

namespace {

struct ShapeRecord
{
    int32_t body = -1; // -1: free
    int32_t pieces = 0;
    b2Fixture *fixtures[MaxPieces] = {};
    float densities[MaxPieces] = {};
};

bool Finite(float v) { return std::isfinite(v) && std::fabs(v) <= MaxCoordinate; }
bool FiniteAny(float v) { return std::isfinite(v); }

class World;

class Listener final : public b2ContactListener, public b2ContactFilter, public b2RayCastCallback
{
public:
    explicit Listener(World &world) : _world(world) {}
    void BeginContact(b2Contact *contact) override;
    void EndContact(b2Contact *contact) override;
    bool ShouldCollide(b2Fixture *a, b2Fixture *b) override;
    float ReportFixture(b2Fixture *fixture, const b2Vec2 &point, const b2Vec2 &normal, float fraction) override;

private:
    World &_world;
};

class World
{
public:
    World(float gx, float gy, zel_filter filter, void *context)
        : world(b2Vec2(gx, gy)), listener(*this), filter(filter), context(context)
    {
        world.SetContactListener(&listener);
        world.SetContactFilter(&listener);
    }

    // The tables below go before the b2World does: nothing may call back into them meanwhile.
    ~World()
    {
        world.SetContactListener(nullptr);
        world.SetContactFilter(nullptr);
    }

    b2World world;
    Listener listener;
    zel_filter filter;
    void *context;
    std::vector<b2Body *> bodies;
    std::vector<int32_t> freeBodies;
    std::vector<ShapeRecord> shapes;
    std::vector<int32_t> freeShapes, releasedShapes;
    std::vector<zel_place> places;
    std::vector<zel_contact> contacts;
    std::vector<zel_ray_hit> hits;
    std::unordered_map<uint64_t, int32_t> touching;

    b2Body *Body(int32_t id) const
    {
        return id >= 0 && static_cast<size_t>(id) < bodies.size() ? bodies[id] : nullptr;
    }

    ShapeRecord *Shape(int32_t id)
    {
        return id >= 0 && static_cast<size_t>(id) < shapes.size() && shapes[id].body >= 0 ? &shapes[id] : nullptr;
    }

    static int32_t ShapeOf(b2Fixture *f) { return static_cast<int32_t>(f->GetUserData().pointer >> 2); }
    static int32_t PieceOf(b2Fixture *f) { return static_cast<int32_t>(f->GetUserData().pointer & 3); }

    static uint64_t PairKey(int32_t a, int32_t b)
    {
        uint32_t lo = static_cast<uint32_t>(a < b ? a : b), hi = static_cast<uint32_t>(a < b ? b : a);
        return (static_cast<uint64_t>(hi) << 32) | lo;
    }

    /*
     * The body's mass from the densities kept here (Box2D's fixtures carry none, so that its own mass
     * reset, run by a change of type, of fixed rotation or of fixtures, never meets a shape whose inertia
     * it would assert on). Inertia is added up in double and handed over so that Box2D's float shift to
     * the centre of mass stays above zero.
     */
    void ApplyMass(b2Body *body)
    {
        if (body->GetType() != b2_dynamicBody) return;
        double mass = 0, cx = 0, cy = 0, inertia = 0;
        for (b2Fixture *f = body->GetFixtureList(); f != nullptr; f = f->GetNext())
        {
            const ShapeRecord &record = shapes[ShapeOf(f)];
            float density = record.densities[PieceOf(f)];
            if (density <= 0) continue;
            b2MassData md;
            f->GetShape()->ComputeMass(&md, density);
            mass += md.mass;
            cx += static_cast<double>(md.mass) * md.center.x;
            cy += static_cast<double>(md.mass) * md.center.y;
            inertia += md.I;
        }
        b2MassData data;
        data.mass = static_cast<float>(mass);
        data.center.SetZero();
        data.I = 0;
        if (mass > 0 && std::isfinite(mass))
        {
            cx /= mass;
            cy /= mass;
            data.center.Set(static_cast<float>(cx), static_cast<float>(cy));
            double central = inertia - mass * (cx * cx + cy * cy);
            if (!body->IsFixedRotation() && std::isfinite(central) && central > 0)
            {
                // Box2D computes m_I = I - mass * dot(center, center) in float; nudge I until that is positive.
                float m = data.mass, shift = m * b2Dot(data.center, data.center);
                float I = static_cast<float>(central + mass * (cx * cx + cy * cy));
                for (int i = 0; i < 64 && !(I - shift > 0.0f); i++) I = I + std::fmax(std::fabs(shift) * 1e-6f, 1e-30f) * static_cast<float>(1 << (i < 20 ? i : 20));
                data.I = I - shift > 0.0f && std::isfinite(I) ? I : 0.0f;
            }
        }
        else data.mass = 0;
        body->SetMassData(&data);
    }

    void ReleaseShape(int32_t id)
    {
        ShapeRecord &record = shapes[id];
        record = ShapeRecord();
        releasedShapes.push_back(id);
    }

    void RecordContact(b2Contact *contact, bool begin)
    {
        b2Fixture *a = contact->GetFixtureA(), *b = contact->GetFixtureB();
        int32_t sa = ShapeOf(a), sb = ShapeOf(b);
        uint64_t key = PairKey(sa, sb);
        if (begin)
        {
            if (touching[key]++ > 0) return;
        }
        else
        {
            auto it = touching.find(key);
            if (it == touching.end()) return;
            if (--it->second > 0) return;
            touching.erase(it);
        }
        zel_contact event = { sa, sb, begin ? 1 : 0, (a->IsSensor() || b->IsSensor()) ? 1 : 0, 0.0f, 0.0f };
        if (begin && !event.trigger && contact->GetManifold()->pointCount > 0)
        {
            b2WorldManifold manifold;
            contact->GetWorldManifold(&manifold);
            event.x = manifold.points[0].x;
            event.y = manifold.points[0].y;
        }
        contacts.push_back(event);
    }
};

void Listener::BeginContact(b2Contact *contact) { _world.RecordContact(contact, true); }
void Listener::EndContact(b2Contact *contact) { _world.RecordContact(contact, false); }

bool Listener::ShouldCollide(b2Fixture *a, b2Fixture *b)
{
    return _world.filter == nullptr || _world.filter(_world.context, World::ShapeOf(a), World::ShapeOf(b)) != 0;
}

float Listener::ReportFixture(b2Fixture *fixture, const b2Vec2 &point, const b2Vec2 &normal, float fraction)
{
    int32_t shape = World::ShapeOf(fixture);
    // One hit per shape (a capsule's pieces may all be crossed): the nearest.
    for (zel_ray_hit &hit : _world.hits)
        if (hit.shape == shape)
        {
            if (fraction < hit.fraction) hit = { shape, point.x, point.y, normal.x, normal.y, fraction };
            return 1.0f;
        }
    _world.hits.push_back({ shape, point.x, point.y, normal.x, normal.y, fraction });
    return 1.0f;
}

/* Corners that Box2D's hull keeps as given: 3 to 8 finite points, counter-clockwise, every corner turning
   left, no two closer than the distance Box2D welds at, and an area its mass computation accepts. */
bool ConvexPolygon(const b2Vec2 *p, int32_t n)
{
    if (n < 3 || n > b2_maxPolygonVertices) return false;
    for (int32_t i = 0; i < n; i++)
    {
        if (!Finite(p[i].x) || !Finite(p[i].y)) return false;
        for (int32_t j = i + 1; j < n; j++)
            if (b2DistanceSquared(p[i], p[j]) <= b2_linearSlop * b2_linearSlop) return false;
    }
    double area = 0;
    for (int32_t i = 0; i < n; i++)
    {
        const b2Vec2 &a = p[i], &b = p[(i + 1) % n], &c = p[(i + 2) % n];
        if (b2Cross(b - a, c - b) <= 0.0f) return false;
        area += static_cast<double>(a.x) * b.y - static_cast<double>(b.x) * a.y;
    }
    return area / 2 >= MinArea;
}

b2Fixture *AddPiece(b2Body *body, const b2Shape &shape, int32_t id, int32_t piece, float friction, float restitution, bool sensor)
{
    b2FixtureDef def;
    def.shape = &shape;
    def.density = 0; // the mass is the wrapper's, see ApplyMass
    def.friction = friction;
    def.restitution = restitution;
    def.isSensor = sensor;
    def.userData.pointer = (static_cast<uintptr_t>(id) << 2) | static_cast<uintptr_t>(piece);
    return body->CreateFixture(&def);
}

} // namespace

ZEL_EXPORT int32_t zel_b2_abi(void)
{
    return AbiVersion * 1000000 + static_cast<int32_t>(sizeof(zel_place) * 10000 + sizeof(zel_contact) * 100 + sizeof(zel_ray_hit));
}

ZEL_EXPORT World *zel_b2_world_new(float gx, float gy, zel_filter filter, void *context)
{
    if (!Finite(gx) || !Finite(gy)) return nullptr;
    return new (std::nothrow) World(gx, gy, filter, context);
}

ZEL_EXPORT void zel_b2_world_free(World *w) { delete w; }

ZEL_EXPORT int32_t zel_b2_world_set_gravity(World *w, float gx, float gy)
{
    if (w == nullptr) return BadHandle;
    if (!Finite(gx) || !Finite(gy)) return BadArgument;
    w->world.SetGravity(b2Vec2(gx, gy));
    return Ok;
}

ZEL_EXPORT int32_t zel_b2_world_body_count(World *w) { return w == nullptr ? 0 : w->world.GetBodyCount(); }

/* Steps the world, then writes every body's place into the table zel_b2_world_places answers. */
ZEL_EXPORT int32_t zel_b2_world_step(World *w, float dt, int32_t velocity_iterations, int32_t position_iterations)
{
    if (w == nullptr) return BadHandle;
    if (!std::isfinite(dt) || dt < 0 || dt > 10 || velocity_iterations < 1 || velocity_iterations > 1000 ||
        position_iterations < 1 || position_iterations > 1000) return BadArgument;
    if (w->world.IsLocked()) return Locked;
    w->world.Step(dt, velocity_iterations, position_iterations);
    w->places.resize(w->bodies.size());
    for (size_t i = 0; i < w->bodies.size(); i++)
    {
        const b2Body *b = w->bodies[i];
        if (b == nullptr) { w->places[i] = { 0, 0, 0, 0 }; continue; }
        const b2Vec2 &p = b->GetPosition();
        w->places[i] = { p.x, p.y, b->GetAngle(), (b->GetType() != b2_staticBody && b->IsAwake()) ? 1 : 0 };
    }
    return Ok;
}

/* Every body's place after the last step, by body number (valid until the next step, which may move the table). */
ZEL_EXPORT const zel_place *zel_b2_world_places(World *w, int32_t *count)
{
    if (w == nullptr || count == nullptr) return nullptr;
    *count = static_cast<int32_t>(w->places.size());
    return w->places.data();
}

/* The contacts begun and ended since the last zel_b2_world_contacts_read, in the order they happened. */
ZEL_EXPORT const zel_contact *zel_b2_world_contacts(World *w, int32_t *count)
{
    if (w == nullptr || count == nullptr) return nullptr;
    *count = static_cast<int32_t>(w->contacts.size());
    return w->contacts.data();
}

/* Forgets the contacts read, and lets the shape numbers freed since the last read be used again. */
ZEL_EXPORT void zel_b2_world_contacts_read(World *w)
{
    if (w == nullptr) return;
    w->contacts.clear();
    w->freeShapes.insert(w->freeShapes.end(), w->releasedShapes.begin(), w->releasedShapes.end());
    w->releasedShapes.clear();
}

/* Every shape the segment crosses (one hit a shape, the nearest), in no order; valid until the next cast. */
ZEL_EXPORT int32_t zel_b2_world_ray_cast(World *w, float x1, float y1, float x2, float y2, const zel_ray_hit **hits)
{
    if (w == nullptr || hits == nullptr) return BadHandle;
    *hits = nullptr;
    for (float v : { x1, y1, x2, y2 })
        if (!std::isfinite(v) || std::fabs(v) > MaxRayCoordinate) return BadArgument;
    if (w->world.IsLocked()) return Locked;
    b2Vec2 from(x1, y1), to(x2, y2);
    if (!((to - from).LengthSquared() > 0.0f)) return 0;
    w->hits.clear();
    w->world.RayCast(&w->listener, from, to);
    *hits = w->hits.data();
    return static_cast<int32_t>(w->hits.size());
}

/* A still body at the place given; answers its number. */
ZEL_EXPORT int32_t zel_b2_body_new(World *w, float x, float y, float angle)
{
    if (w == nullptr) return BadHandle;
    if (!Finite(x) || !Finite(y) || !FiniteAny(angle)) return BadArgument;
    if (w->world.IsLocked()) return Locked;
    int32_t id;
    if (!w->freeBodies.empty()) id = w->freeBodies.back();
    else if (w->bodies.size() >= static_cast<size_t>(MaxBodies)) return Full;
    else { id = static_cast<int32_t>(w->bodies.size()); w->bodies.push_back(nullptr); }
    b2BodyDef def;
    def.type = b2_staticBody;
    def.position.Set(x, y);
    def.angle = angle;
    b2Body *body = w->world.CreateBody(&def);
    if (body == nullptr) return Full;
    if (!w->freeBodies.empty()) w->freeBodies.pop_back();
    w->bodies[id] = body;
    return id;
}

ZEL_EXPORT int32_t zel_b2_body_free(World *w, int32_t id)
{
    if (w == nullptr) return BadHandle;
    b2Body *body = w->Body(id);
    if (body == nullptr) return BadHandle;
    if (w->world.IsLocked()) return Locked;
    for (b2Fixture *f = body->GetFixtureList(); f != nullptr; f = f->GetNext())
    {
        int32_t shape = World::ShapeOf(f);
        if (World::PieceOf(f) == 0 && w->Shape(shape) != nullptr) w->ReleaseShape(shape);
    }
    w->world.DestroyBody(body);
    w->bodies[id] = nullptr;
    w->freeBodies.push_back(id);
    return Ok;
}

ZEL_EXPORT int32_t zel_b2_body_set_flag(World *w, int32_t id, int32_t flag, int32_t value)
{
    if (w == nullptr) return BadHandle;
    b2Body *body = w->Body(id);
    if (body == nullptr) return BadHandle;
    if (w->world.IsLocked()) return Locked;
    switch (flag)
    {
    case FlagType:
        if (value < b2_staticBody || value > b2_dynamicBody) return BadArgument;
        body->SetType(static_cast<b2BodyType>(value));
        w->ApplyMass(body);
        return Ok;
    case FlagGravity: body->SetGravityScale(value ? 1.0f : 0.0f); return Ok;
    case FlagFixedRotation: body->SetFixedRotation(value != 0); w->ApplyMass(body); return Ok;
    case FlagBullet: body->SetBullet(value != 0); return Ok;
    case FlagAwake: body->SetAwake(value != 0); return Ok;
    default: return BadArgument;
    }
}

ZEL_EXPORT int32_t zel_b2_body_set_value(World *w, int32_t id, int32_t which, float value)
{
    if (w == nullptr) return BadHandle;
    b2Body *body = w->Body(id);
    if (body == nullptr) return BadHandle;
    if (!FiniteAny(value)) return BadArgument;
    switch (which)
    {
    case ValueLinearDamping: if (value < 0) return BadArgument; body->SetLinearDamping(value); return Ok;
    case ValueAngularDamping: if (value < 0) return BadArgument; body->SetAngularDamping(value); return Ok;
    case ValueAngularVelocity: body->SetAngularVelocity(value); return Ok;
    default: return BadArgument;
    }
}

ZEL_EXPORT int32_t zel_b2_body_set_velocity(World *w, int32_t id, float vx, float vy)
{
    if (w == nullptr) return BadHandle;
    b2Body *body = w->Body(id);
    if (body == nullptr) return BadHandle;
    if (!FiniteAny(vx) || !FiniteAny(vy)) return BadArgument;
    body->SetLinearVelocity(b2Vec2(vx, vy));
    return Ok;
}

/* Puts the body at a place and wakes it. */
ZEL_EXPORT int32_t zel_b2_body_set_transform(World *w, int32_t id, float x, float y, float angle)
{
    if (w == nullptr) return BadHandle;
    b2Body *body = w->Body(id);
    if (body == nullptr) return BadHandle;
    if (!Finite(x) || !Finite(y) || !FiniteAny(angle)) return BadArgument;
    if (w->world.IsLocked()) return Locked;
    body->SetTransform(b2Vec2(x, y), angle);
    body->SetAwake(true);
    return Ok;
}

/* A force (kind 0) or a linear impulse (kind 1) through the centre of mass; wakes the body. */
ZEL_EXPORT int32_t zel_b2_body_push(World *w, int32_t id, int32_t kind, float x, float y)
{
    if (w == nullptr) return BadHandle;
    b2Body *body = w->Body(id);
    if (body == nullptr) return BadHandle;
    if (!FiniteAny(x) || !FiniteAny(y) || (kind != 0 && kind != 1)) return BadArgument;
    if (kind == 0) body->ApplyForceToCenter(b2Vec2(x, y), true);
    else body->ApplyLinearImpulseToCenter(b2Vec2(x, y), true);
    return Ok;
}

ZEL_EXPORT int32_t zel_b2_body_state(World *w, int32_t id, zel_body_state *state)
{
    if (w == nullptr || state == nullptr) return BadHandle;
    b2Body *body = w->Body(id);
    if (body == nullptr) return BadHandle;
    const b2Vec2 &v = body->GetLinearVelocity();
    *state = { v.x, v.y, body->GetAngularVelocity(), body->GetMass() };
    return Ok;
}

/*
 * A shape on a body, in body space; answers its number. The floats by kind: circle cx, cy, r; box cx, cy,
 * half width, half height; polygon x, y per corner (counter-clockwise, convex, 3 to 8 corners); capsule
 * (upright) cx, cy, radius, half the length of its straight middle: a box and two half-dense circles, so
 * that the mass is the capsule's.
 */
ZEL_EXPORT int32_t zel_b2_shape_new(World *w, int32_t body_id, int32_t kind, const float *data, int32_t count,
                                    float density, float friction, float restitution, int32_t sensor)
{
    if (w == nullptr) return BadHandle;
    b2Body *body = w->Body(body_id);
    if (body == nullptr) return BadHandle;
    if (data == nullptr || count < 0 || count > 2 * b2_maxPolygonVertices) return BadArgument;
    if (!std::isfinite(density) || density < 0 || !std::isfinite(friction) || friction < 0 || !std::isfinite(restitution) || restitution < 0)
        return BadArgument;
    for (int32_t i = 0; i < count; i++) if (!Finite(data[i])) return BadArgument;
    if (w->world.IsLocked()) return Locked;

    b2CircleShape circles[2];
    b2PolygonShape polygon;
    int32_t circleCount = 0;
    bool hasPolygon = false;
    float circleDensity = density;
    switch (kind)
    {
    case KindCircle:
        if (count != 3 || !(data[2] > 0)) return BadArgument;
        circles[0].m_p.Set(data[0], data[1]);
        circles[0].m_radius = data[2];
        circleCount = 1;
        break;
    case KindBox:
        if (count != 4 || !(4.0f * data[2] * data[3] >= MinArea) || data[2] <= b2_linearSlop || data[3] <= b2_linearSlop) return BadArgument;
        polygon.SetAsBox(data[2], data[3], b2Vec2(data[0], data[1]), 0.0f);
        hasPolygon = true;
        break;
    case KindPolygon:
    {
        if (count % 2 != 0) return BadArgument;
        b2Vec2 corners[b2_maxPolygonVertices];
        for (int32_t i = 0; i < count / 2; i++) corners[i].Set(data[2 * i], data[2 * i + 1]);
        if (!ConvexPolygon(corners, count / 2)) return BadArgument;
        polygon.Set(corners, count / 2);
        hasPolygon = true;
        break;
    }
    case KindCapsule:
    {
        if (count != 4 || !(data[2] > 0) || data[3] < 0) return BadArgument;
        float r = data[2], half = data[3];
        for (int32_t i = 0; i < 2; i++)
        {
            circles[i].m_p.Set(data[0], data[1] + (i == 0 ? -half : half));
            circles[i].m_radius = r;
        }
        circleCount = 2;
        // The circles overlap the box by one whole circle between them: at half density the mass adds up.
        if (r > b2_linearSlop && half > b2_linearSlop && 4.0f * r * half >= MinArea)
        {
            polygon.SetAsBox(r, half, b2Vec2(data[0], data[1]), 0.0f);
            hasPolygon = true;
            circleDensity = density / 2;
        }
        else
        {
            circleCount = 1; // too short to have a middle: a circle
            circles[0].m_p.Set(data[0], data[1]);
        }
        break;
    }
    default: return BadArgument;
    }

    int32_t id;
    if (!w->freeShapes.empty()) { id = w->freeShapes.back(); w->freeShapes.pop_back(); }
    else if (w->shapes.size() >= static_cast<size_t>(MaxShapes)) return Full;
    else { id = static_cast<int32_t>(w->shapes.size()); w->shapes.emplace_back(); }
    ShapeRecord &record = w->shapes[id];
    record.body = body_id;
    if (hasPolygon)
    {
        record.densities[record.pieces] = density;
        record.fixtures[record.pieces] = AddPiece(body, polygon, id, record.pieces, friction, restitution, sensor != 0);
        record.pieces++;
    }
    for (int32_t i = 0; i < circleCount; i++)
    {
        record.densities[record.pieces] = circleDensity;
        record.fixtures[record.pieces] = AddPiece(body, circles[i], id, record.pieces, friction, restitution, sensor != 0);
        record.pieces++;
    }
    w->ApplyMass(body);
    return id;
}

ZEL_EXPORT int32_t zel_b2_shape_free(World *w, int32_t id)
{
    if (w == nullptr) return BadHandle;
    ShapeRecord *record = w->Shape(id);
    if (record == nullptr) return BadHandle;
    if (w->world.IsLocked()) return Locked;
    b2Body *body = w->Body(record->body);
    if (body == nullptr) return BadHandle;
    for (int32_t i = 0; i < record->pieces; i++) body->DestroyFixture(record->fixtures[i]);
    w->ReleaseShape(id);
    w->ApplyMass(body);
    return Ok;
}

ZEL_EXPORT int32_t zel_b2_shape_set_sensor(World *w, int32_t id, int32_t sensor)
{
    if (w == nullptr) return BadHandle;
    ShapeRecord *record = w->Shape(id);
    if (record == nullptr) return BadHandle;
    for (int32_t i = 0; i < record->pieces; i++) record->fixtures[i]->SetSensor(sensor != 0);
    return Ok;
}
