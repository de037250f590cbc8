#pragma once
// A minimal test harness: TEST cases register themselves, CHECK records a failure and goes on.
#include <cstdio>
#include <cstring>
#include <functional>
#include <string>
#include <vector>

namespace qnet_test {

struct Case {
    const char* name;
    std::function<void()> body;
};

inline std::vector<Case>& cases() {
    static std::vector<Case> all;
    return all;
}

inline int& failures() {
    static int count = 0;
    return count;
}

struct Register {
    Register(const char* name, std::function<void()> body) { cases().push_back({name, std::move(body)}); }
};

// Runs the cases whose names start with one of the prefixes, or every case when none is given.
inline int run_all(int argc, char** argv) {
    for (const Case& c : cases()) {
        bool chosen = argc <= 1;
        for (int i = 1; i < argc && !chosen; ++i) chosen = std::strncmp(c.name, argv[i], std::strlen(argv[i])) == 0;
        if (!chosen) continue;
        int before = failures();
        c.body();
        std::printf("%s %s\n", failures() == before ? "ok  " : "FAIL", c.name);
    }
    std::printf("%d failure(s)\n", failures());
    return failures() == 0 ? 0 : 1;
}

}  // namespace qnet_test

#define QNET_CAT2(a, b) a##b
#define QNET_CAT(a, b) QNET_CAT2(a, b)
#define TEST(name)                                                                      \
    static void name();                                                                 \
    static qnet_test::Register QNET_CAT(register_, name)(#name, name);                  \
    static void name()
#define CHECK(condition)                                                                \
    do {                                                                                \
        if (!(condition)) {                                                             \
            std::printf("  %s:%d: CHECK(%s) failed\n", __FILE__, __LINE__, #condition); \
            ++qnet_test::failures();                                                    \
        }                                                                               \
    } while (0)
#define CHECK_EQ(a, b)                                                                              \
    do {                                                                                            \
        auto va = (a);                                                                              \
        auto vb = (b);                                                                              \
        if (!(va == vb)) {                                                                          \
            std::printf("  %s:%d: CHECK_EQ(%s, %s) failed: %lld != %lld\n", __FILE__, __LINE__, #a, \
                        #b, static_cast<long long>(va), static_cast<long long>(vb));                \
            ++qnet_test::failures();                                                                \
        }                                                                                           \
    } while (0)
#define TEST_MAIN() \
    int main(int argc, char** argv) { return qnet_test::run_all(argc, argv); }
