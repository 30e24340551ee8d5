// The same drop as bench/love/physics (N bodies into a still box, 300 steps of 1/60 s), with some bodies moving
// down at the start and, with a second argument, every 7th a bullet and every 11th a sensor; prints a hash of
// every body's position and angle and the time per step. bench/box2d/toi-check.sh builds it against Zel's
// Box2D and against Box2D as released, to show the change in SolveTOI leaves the results as they were.
#include <box2d/box2d.h>

#include <algorithm>
#include <chrono>
#include <cstdint>
#include <cstdio>
#include <cstdlib>

static void StillBox(b2World &w, float x, float y, float width, float height)
{
    b2BodyDef d;
    d.position.Set(x, y);
    b2PolygonShape s;
    s.SetAsBox(width / 2, height / 2);
    b2FixtureDef f;
    f.shape = &s;
    f.density = 1;
    f.friction = 0.4f;
    w.CreateBody(&d)->CreateFixture(&f);
}

int main(int argc, char **argv)
{
    int count = argc > 1 ? atoi(argv[1]) : 1000;
    bool bullets = argc > 2;
    b2World w(b2Vec2(0, -9.81f));
    int columns = std::min(count, 50), rows = (count + columns - 1) / columns;
    float width = columns + 2.0f, height = rows + 2.0f;
    StillBox(w, 0, -0.5f, width + 2, 1);
    StillBox(w, -width / 2 - 0.5f, height / 2, 1, height);
    StillBox(w, width / 2 + 0.5f, height / 2, 1, height);
    for (int i = 0; i < count; i++)
    {
        int column = i % columns, row = i / columns;
        b2BodyDef d;
        d.type = b2_dynamicBody;
        d.bullet = bullets && i % 7 == 0;
        d.position.Set((column - (columns - 1) / 2.0f) + (row % 2) * 0.3f - 0.15f, 1.0f + row);
        d.linearVelocity.Set(0, -static_cast<float>(i % 13));
        b2CircleShape circle;
        circle.m_radius = 0.4f;
        b2PolygonShape box;
        box.SetAsBox(0.4f, 0.4f);
        b2FixtureDef f;
        f.density = 1;
        f.friction = 0.4f;
        f.isSensor = bullets && i % 11 == 0;
        f.shape = i % 2 == 0 ? static_cast<b2Shape *>(&circle) : static_cast<b2Shape *>(&box);
        w.CreateBody(&d)->CreateFixture(&f);
    }
    auto start = std::chrono::steady_clock::now();
    for (int i = 0; i < 300; i++) w.Step(1 / 60.0f, 8, 3);
    double ms = std::chrono::duration<double, std::milli>(std::chrono::steady_clock::now() - start).count() / 300;
    uint64_t hash = 1469598103934665603ull;
    for (b2Body *b = w.GetBodyList(); b != nullptr; b = b->GetNext())
    {
        float place[3] = { b->GetPosition().x, b->GetPosition().y, b->GetAngle() };
        const unsigned char *bytes = reinterpret_cast<const unsigned char *>(place);
        for (size_t k = 0; k < sizeof place; k++) { hash ^= bytes[k]; hash *= 1099511628211ull; }
    }
    printf("%d bodies%s: hash %016llx, %.3f ms per step\n", count, bullets ? " (bullets, sensors)" : "", static_cast<unsigned long long>(hash), ms);
}
