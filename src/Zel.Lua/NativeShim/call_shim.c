/*
 * Zel's native call shim: the C functions Lua calls in front of the managed entries of the binding
 * layer. A managed entry never raises a Lua error (lua_error longjmps, and unwinding managed frames
 * that way is undefined): it reports a failure by answering the error marker and the error value.
 * The shim calls the entry and, on the marker, raises that value from here, where no managed frame is
 * left on the stack. Without the shim the same job is done by small Lua wrappers, one Lua call dearer.
 *
 * No Lua header and no link against the Lua library: the few entry points used are handed over at
 * start-up (zel_shim_init) from the library the process already loaded, and declared below.
 *
 * Every call target comes from a slot table that the managed side fills; a closure names its slot by a
 * light userdata upvalue (the slot's address, which no script can make, only copy), checked here to lie in
 * the table, and the slot also records the closure's first upvalue (the handle the managed entry reads), so
 * a value planted through debug.setupvalue is refused, not called.
 */
#include <stddef.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>

#if defined(_WIN32)
#define ZEL_EXPORT __declspec(dllexport)
#else
#define ZEL_EXPORT __attribute__((visibility("default")))
#endif

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);

/* Lua 5.4's values for the few constants the shim needs. */
enum { REGISTRY_INDEX = -1000000 - 1000, T_NIL = 0, T_LIGHTUSERDATA = 2, T_STRING = 4, T_TABLE = 5, T_FUNCTION = 6, T_USERDATA = 7 };

/* Lua keeps strings up to this many bytes once each: the same name is the same string, so its address names it. */
#define SHORT_STRING_MAX 40
#define UPVALUE(i) (REGISTRY_INDEX - (i))

/* The Lua entry points, in the order of the names in LuaCallShim's static constructor (Native/LuaCallShim.cs). */
typedef struct {
    int (*gettop)(lua_State *L);
    void (*settop)(lua_State *L, int idx);
    int (*type)(lua_State *L, int idx);
    void *(*touserdata)(lua_State *L, int idx);
    int64_t (*tointegerx)(lua_State *L, int idx, int *isnum);
    void (*pushvalue)(lua_State *L, int idx);
    void (*rotate)(lua_State *L, int idx, int n);
    int (*rawget)(lua_State *L, int idx);
    void (*callk)(lua_State *L, int nargs, int nresults, intptr_t ctx, void *k);
    void (*concat)(lua_State *L, int n);
    int (*error)(lua_State *L);
    void (*where)(lua_State *L, int level);
    void (*pushstring)(lua_State *L, const char *s);
    const void *(*topointer)(lua_State *L, int idx);
    uint64_t (*rawlen)(lua_State *L, int idx);
} zel_lua_api;

/* One call target: the managed entry, the first upvalue its closures carry, and how its Lua wrapper
   would have shaped the call (arguments: exactly n, or as given when negative; results likewise, and
   PASS_FAILURES for a function without a wrapper, whose Lua caller looks at the marker itself). */
#define PASS_FAILURES (-2)
typedef struct {
    lua_CFunction entry;
    void *owner;
    int32_t nargs;
    int32_t nresults;
} zel_slot;

/* The slots, in one table that never moves (a closure on one thread reads its slot while another thread
   takes a new one). Zeroed static storage: the pages that no slot has used are never touched. */
#define MAX_SLOTS (1 << 18)

static zel_lua_api api;
static void *marker;
static zel_slot slots[MAX_SLOTS];

/* Declines (and the environments keep their Lua wrappers) in a process run with ZEL_LUA_SHIM=0. */
ZEL_EXPORT int zel_shim_init(const zel_lua_api *lua, size_t api_size, void *error_marker)
{
    const char *wanted = getenv("ZEL_LUA_SHIM");
    if (wanted != NULL && strcmp(wanted, "0") == 0) return 0;
    if (api_size != sizeof(zel_lua_api) || lua == NULL || error_marker == NULL) return 0;
    api = *lua;
    marker = error_marker;
    return 1;
}

/* The slot table (owned here, filled by the managed side) and how many slots it holds. */
ZEL_EXPORT zel_slot *zel_shim_slots(void) { return slots; }
ZEL_EXPORT int zel_shim_slot_capacity(void) { return MAX_SLOTS; }
ZEL_EXPORT int zel_shim_slot_size(void) { return (int)sizeof(zel_slot); }

ZEL_EXPORT lua_CFunction zel_shim_call_function(void);
ZEL_EXPORT lua_CFunction zel_shim_index_function(void);
ZEL_EXPORT lua_CFunction zel_shim_newindex_function(void);

/* Whether s is a slot in use by closures whose first upvalue is `owner`: an address in the table, not between slots. */
static int is_slot_of(const zel_slot *s, const void *owner)
{
    uintptr_t offset = (uintptr_t)s - (uintptr_t)slots;
    if (offset >= sizeof(slots) || offset % sizeof(zel_slot) != 0) return 0;
    return s->entry != NULL && s->owner == owner && owner != NULL;
}

/* The slot whose address the value at idx is, if it is one in use by closures whose first upvalue is `owner`. */
static const zel_slot *slot_of(lua_State *L, int idx, void *owner)
{
    const zel_slot *s = api.touserdata(L, idx);
    return is_slot_of(s, owner) ? s : NULL;
}

static int is_marker(lua_State *L, int idx)
{
    return api.type(L, idx) == T_LIGHTUSERDATA && api.touserdata(L, idx) == marker;
}

/* Raises the value on top as Lua's error(v, 2) from a wrapper would: a string gets the position of
   the script that made the call, any other value travels unchanged. */
static int raise_top(lua_State *L)
{
    if (api.type(L, -1) == T_STRING) {
        api.where(L, 1);
        api.rotate(L, -2, 1);
        api.concat(L, 2);
    }
    return api.error(L);
}

static int refuse(lua_State *L)
{
    api.pushstring(L, "host function closure has a forged upvalue");
    return raise_top(L);
}

/* lua_rawget on a table upvalue: answers the value's type, or -1 when the upvalue is not a table (one planted
   through debug.setupvalue; lua_rawget on anything else is undefined). */
static int rawget_upvalue(lua_State *L, int upvalue)
{
    if (api.type(L, upvalue) != T_TABLE) return -1;
    return api.rawget(L, upvalue);
}

/* Runs a slot's entry on the arguments on the stack; answers its results, or raises its failure. */
static int run_slot(lua_State *L, const zel_slot *s)
{
    int r = s->entry(L);
    if (s->nresults == PASS_FAILURES) return r;
    if (r == 2 && is_marker(L, -2)) return raise_top(L);
    if (s->nresults >= 0 && r != s->nresults) {
        api.settop(L, api.gettop(L) - r + s->nresults);
        return s->nresults;
    }
    return r;
}

/* A host function: upvalue 1 the handle the entry reads, upvalue 2 its slot. */
static int call(lua_State *L)
{
    const zel_slot *s = slot_of(L, UPVALUE(2), api.touserdata(L, UPVALUE(1)));
    if (s == NULL) return refuse(L);
    if (s->nargs >= 0) {
        /* The wrapper's K arguments: cut past K, padded with nil below; a call with exactly K - 1 (the
           member's parameters; K is one more so that an extra argument is seen) is left as it is. */
        int top = api.gettop(L);
        if (top != s->nargs - 1) api.settop(L, s->nargs);
    }
    return run_slot(L, s);
}

/* Calls the function below `nargs` arguments on top, two results kept; answers the first, or raises. */
static int call_checked(lua_State *L, int nargs, int keep)
{
    api.callk(L, nargs, 2, 0, NULL);
    if (is_marker(L, -2)) return raise_top(L);
    api.settop(L, -2);
    return keep;
}

/* A member slot of this environment: its entry runs on the stack as it is. */
static int run_member(lua_State *L, const zel_slot *s, int nresults)
{
    int r = s->entry(L);
    if (r == 2 && is_marker(L, -2)) return raise_top(L);
    if (nresults != r) api.settop(L, api.gettop(L) - r + nresults);
    return nresults;
}

static int direct(lua_State *L, int idx, int nresults)
{
    const zel_slot *s = slot_of(L, idx, api.touserdata(L, UPVALUE(1)));
    if (s == NULL) return refuse(L);
    return run_member(L, s, nresults);
}

/*
 * Each __index keeps the names it has met, by the address of the name's string: a generated getter's slot, or
 * NULL for a method (then looked up in the methods table alone). A read or a method's look-up that hits skips
 * the getters table. Only strings the getters or methods table holds as keys are kept, so a kept address is a
 * live string for as long as the cache is (both are upvalues of the same closure), and never another name's.
 * The cache is a userdata the managed side makes (zel_shim_index_cache_size, zel_shim_index_cache_init); one
 * planted through debug.setupvalue is one of these or fails the check of its first word.
 */
#define CACHE_MAGIC 0x5A454C4E414D4553ULL /* "ZELNAMES" */
#define CACHE_NAMES 16
typedef struct {
    const void *name;
    const zel_slot *getter;
} zel_cached_name;
typedef struct {
    uint64_t magic;
    void *owner;
    zel_cached_name names[CACHE_NAMES];
} zel_index_cache;

ZEL_EXPORT int zel_shim_index_cache_size(void) { return (int)sizeof(zel_index_cache); }

ZEL_EXPORT void zel_shim_index_cache_init(void *block, void *owner)
{
    zel_index_cache *c = block;
    memset(c, 0, sizeof *c);
    c->magic = CACHE_MAGIC;
    c->owner = owner;
}

static zel_cached_name *cached(zel_index_cache *c, const void *name)
{
    uintptr_t a = (uintptr_t)name;
    return &c->names[((a >> 4) ^ (a >> 9)) & (CACHE_NAMES - 1)];
}

static zel_index_cache *cache_of(lua_State *L, int upvalue)
{
    if (api.type(L, upvalue) != T_USERDATA) return NULL;
    zel_index_cache *c = api.touserdata(L, upvalue);
    return c->magic == CACHE_MAGIC ? c : NULL;
}

/* Keeps what the name at 2 stands for, when it is a string Lua keeps once. */
static void remember(lua_State *L, zel_index_cache *c, const zel_slot *getter)
{
    if (c == NULL || api.type(L, 2) != T_STRING || api.rawlen(L, 2) > SHORT_STRING_MAX) return;
    const void *name = api.topointer(L, 2);
    zel_cached_name *e = cached(c, name);
    e->name = name;
    e->getter = getter;
}

/* __index: upvalue 1 the environment's handle, 2 methods by name, 3 getters by name (the slot of a generated
   getter or a function(o)), 4 resolve(o, k) for the first use of a name, 5 the names met (see above). */
static int index_(lua_State *L)
{
    zel_index_cache *c = cache_of(L, UPVALUE(5));
    if (c != NULL) {
        const void *name = api.topointer(L, 2);
        const zel_cached_name *e = name != NULL ? cached(c, name) : NULL;
        if (e != NULL && e->name == name) {
            if (e->getter != NULL) {
                /* (o, k): the getter reads o only */
                if (!is_slot_of(e->getter, c->owner) || api.touserdata(L, UPVALUE(1)) != c->owner) return refuse(L);
                return run_member(L, e->getter, 1);
            }
            api.pushvalue(L, 2);
            if (rawget_upvalue(L, UPVALUE(2)) > T_NIL) return 1;
        }
    }
    if (api.gettop(L) != 2) api.settop(L, 2); /* a script may call it with any arguments */
    api.pushvalue(L, 2);
    int t = rawget_upvalue(L, UPVALUE(3));
    if (t < 0) return refuse(L);
    if (t == T_LIGHTUSERDATA) {
        /* (o, k, slot) */
        const zel_slot *s = slot_of(L, 3, api.touserdata(L, UPVALUE(1)));
        if (s == NULL) return refuse(L);
        if (c != NULL && c->owner == s->owner) remember(L, c, s);
        return run_member(L, s, 1);
    }
    if (t == T_FUNCTION) {
        api.pushvalue(L, 1);
        return call_checked(L, 1, 1);
    }
    if (t != T_NIL) return refuse(L);
    api.settop(L, 2);
    api.pushvalue(L, 2);
    t = rawget_upvalue(L, UPVALUE(2));
    if (t < 0) return refuse(L);
    if (t != T_NIL) {
        remember(L, c, NULL);
        return 1;
    }
    api.settop(L, 2);
    api.pushvalue(L, UPVALUE(4));
    api.pushvalue(L, 1);
    api.pushvalue(L, 2);
    return call_checked(L, 2, 1);
}

/* __newindex: upvalue 1 the environment's handle, 2 setters by name (the slot of a generated setter, which
   reads (o, v), or a function(o, v)), 3 resolve(o, k, v). */
static int newindex(lua_State *L)
{
    if (api.gettop(L) != 3) api.settop(L, 3);
    api.pushvalue(L, 2);
    int t = rawget_upvalue(L, UPVALUE(2));
    if (t < 0) return refuse(L);
    if (t == T_LIGHTUSERDATA) {
        /* (o, k, v, slot) -> (o, v, slot) */
        api.rotate(L, 2, -1);
        api.settop(L, 3);
        return direct(L, 3, 0);
    }
    if (t == T_FUNCTION) {
        api.pushvalue(L, 1);
        api.pushvalue(L, 3);
        call_checked(L, 2, 0);
        return 0;
    }
    if (t != T_NIL) return refuse(L);
    api.settop(L, 3);
    api.pushvalue(L, UPVALUE(3));
    api.rotate(L, 1, 1);
    call_checked(L, 3, 0);
    return 0;
}

lua_CFunction zel_shim_call_function(void) { return call; }
lua_CFunction zel_shim_index_function(void) { return index_; }
lua_CFunction zel_shim_newindex_function(void) { return newindex; }
