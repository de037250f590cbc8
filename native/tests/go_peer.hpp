#pragma once
// A Go test peer run as a child process: it announces "listening <host>:<port>" on its first line of output
// and is killed when this goes. It lives while its standard input is open, so this holds that open.
#include <fcntl.h>
#include <signal.h>
#include <spawn.h>
#include <sys/wait.h>
#include <unistd.h>

#include <cstdio>
#include <cstdlib>
#include <string>
#include <vector>

extern char** environ;

namespace qnet_test {

class GoPeer {
public:
    // The program is named by the environment variable, as the test runner sets it.
    GoPeer(const char* program_variable, std::vector<std::string> args) {
        const char* program = std::getenv(program_variable);
        if (program == nullptr) {
            std::printf("  %s is not set\n", program_variable);
            return;
        }
        int out[2];
        int in[2];
        if (::pipe(out) != 0) return;
        if (::pipe2(in, O_CLOEXEC) != 0) {
            ::close(out[0]);
            ::close(out[1]);
            return;
        }
        posix_spawn_file_actions_t actions;
        posix_spawn_file_actions_init(&actions);
        posix_spawn_file_actions_adddup2(&actions, out[1], STDOUT_FILENO);
        posix_spawn_file_actions_addclose(&actions, out[0]);
        posix_spawn_file_actions_adddup2(&actions, in[0], STDIN_FILENO);
        args.insert(args.begin(), program);
        std::vector<char*> argv;
        for (std::string& arg : args) argv.push_back(arg.data());
        argv.push_back(nullptr);
        if (posix_spawn(&pid_, program, &actions, nullptr, argv.data(), environ) != 0) pid_ = -1;
        posix_spawn_file_actions_destroy(&actions);
        ::close(out[1]);
        ::close(in[0]);
        stdin_ = in[1];
        FILE* output = ::fdopen(out[0], "r");
        char line[256];
        if (pid_ > 0 && std::fgets(line, sizeof line, output) != nullptr) {
            std::string text(line);
            if (text.rfind("listening ", 0) == 0) port_ = std::atoi(text.substr(text.rfind(':') + 1).c_str());
        }
        std::fclose(output);
    }

    ~GoPeer() {
        if (stdin_ >= 0) ::close(stdin_);
        if (pid_ <= 0) return;
        ::kill(pid_, SIGKILL);
        ::waitpid(pid_, nullptr, 0);
    }

    GoPeer(const GoPeer&) = delete;
    GoPeer& operator=(const GoPeer&) = delete;

    // 0 when it did not start.
    int port() const { return port_; }

private:
    pid_t pid_ = -1;
    int stdin_ = -1;
    int port_ = 0;
};

}  // namespace qnet_test
